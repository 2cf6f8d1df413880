namespace Blockwell.Engine;

/// A setting that takes one of a fixed list of choices, stored as the choice's text (read in any case).
public sealed class ChoiceSetting : Setting
{
    readonly string[] _choices;

    public ChoiceSetting(string key, string defaultValue, params string[] choices) : base(key)
    {
        if (choices.Length == 0 || Array.IndexOf(choices, defaultValue) < 0) throw new ArgumentException($"{key}: the default \"{defaultValue}\" is not one of the choices");
        _choices = (string[])choices.Clone();
        Default = defaultValue;
    }

    public string Default { get; }

    /// The choices in the order a stepper shows them.
    public IReadOnlyList<string> Choices => _choices;

    public override string DefaultText => $"\"{Default}\"";
    public override string RangeText => "one of " + string.Join(", ", _choices.Select(c => $"\"{c}\""));

    /// The stored choice when it is one of the list, else the default (with a warning).
    public string Value => _choices[Index];

    /// The position of <see cref="Value"/> in <see cref="Choices"/>.
    public int Index
    {
        get
        {
            if (StoredSettings.TryGetString(Key, out var s))
            {
                for (int i = 0; i < _choices.Length; i++)
                    if (string.Equals(_choices[i], s.Trim(), StringComparison.OrdinalIgnoreCase)) { ReadGood(); return i; }
                WarnUnusable("is not one of the choices");
            }
            else if (StoredSettings.HasKey(Key)) WarnUnusable("is not a text");
            else ReadGood();
            return Array.IndexOf(_choices, Default);
        }
    }

    /// Stores the choice at index (wrapping around the list, as a stepper does).
    public void SetIndex(int index)
    {
        int n = _choices.Length;
        StoredSettings.SetString(Key, _choices[((index % n) + n) % n]);
    }

    /// Stores choice; false (nothing stored) when it is not one of the list.
    public bool Set(string choice)
    {
        for (int i = 0; i < _choices.Length; i++)
        {
            if (!string.Equals(_choices[i], choice, StringComparison.OrdinalIgnoreCase)) continue;
            StoredSettings.SetString(Key, _choices[i]);
            return true;
        }
        return false;
    }
}
