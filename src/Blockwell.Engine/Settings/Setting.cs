using System.Globalization;

namespace Blockwell.Engine;

/// One setting the player changes, read through the stored settings by key, with a default and the values
/// it accepts. A stored value of the wrong type or outside the range is not used: the setting reads as its
/// default and a warning line names the key, the stored value and what is used instead.
public abstract class Setting
{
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
    protected void WarnUnusable(string why) =>
        Log.Warning($"Setting \"{Key}\": the stored value {StoredText()} {why} ({RangeText}); using the default {DefaultText}.");

    protected static string Number(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
