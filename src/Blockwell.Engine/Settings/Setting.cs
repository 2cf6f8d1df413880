using System.Globalization;

namespace Blockwell.Engine;

/// One setting the player changes, read through the stored settings by key, with a default and the values
/// it accepts. A stored value of the wrong type or outside the range is not used: the setting reads as its
/// default and a warning line names the key, the stored value and what is used instead (once: the same
/// warning is not written again until the setting has read a good value in between).
public abstract class Setting
{
    string? _lastWarning, _lastOtherWarning;

    protected Setting(string key)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        Key = key;
    }

    /// The key in the stored settings.
    public string Key { get; }

    /// The default as the README and warnings write it.
    public abstract string DefaultText { get; }

    /// The values accepted, as the README and warnings write them.
    public abstract string RangeText { get; }

    /// Whether a value is stored under the key (good or bad).
    public bool IsStored => StoredSettings.HasKey(Key);

    /// Removes the stored value, so the setting reads as its default.
    public void Reset() => StoredSettings.DeleteKey(Key);

    /// What is stored under the key, written for a message ("nothing" when absent).
    protected string StoredText()
    {
        if (StoredSettings.TryGetInt(Key, out var i)) return i.ToString(CultureInfo.InvariantCulture);
        if (StoredSettings.TryGetFloat(Key, out var f)) return f.ToString(CultureInfo.InvariantCulture);
        if (StoredSettings.TryGetString(Key, out var s)) return $"the text \"{s}\"";
        return "nothing";
    }

    /// Warns that the stored value is not used and the default is.
    protected void WarnUnusable(string why)
    {
        var message = $"Setting \"{Key}\": the stored value {StoredText()} {why} ({RangeText}); using the default {DefaultText}.";
        var seen = StoredSettings.Folder + "\n" + message;   // a file opened anew is warned about anew
        if (seen == _lastWarning) return;   // values are read again at every change of any setting
        _lastWarning = seen;
        Log.Warning(message);
    }

    /// Writes a warning about this setting found by its reader (a key two actions share), unless it is the one
    /// written last; <see cref="ClearWarning"/> once the fault is gone.
    public void Warn(string message)
    {
        var seen = StoredSettings.Folder + "\n" + message;
        if (seen == _lastOtherWarning) return;
        _lastOtherWarning = seen;
        Log.Warning(message);
    }

    /// The fault the reader warned about is gone: a later one is worth a warning again.
    public void ClearWarning() => _lastOtherWarning = null;

    /// The setting read a value it could use: a later fault is worth a warning again.
    protected void ReadGood() => _lastWarning = null;

    protected static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
