namespace Blockwell.Engine;

/// A key binding, stored by the key's name ("W", "LeftShift", "F3"; read in any case).
public sealed class KeySetting : Setting
{
    public KeySetting(string key, Key defaultValue) : base(key)
    {
        if (defaultValue == Engine.Key.None) throw new ArgumentException($"{key}: a binding needs a key");
        Default = defaultValue;
    }

    public Key Default { get; }

    public override string DefaultText => $"\"{Default}\"";
    public override string RangeText => "the name of a key, such as \"W\", \"LeftShift\" or \"F3\"";

    /// The stored key when its name is one the engine knows, else the default (with a warning).
    public Key Value
    {
        get
        {
            if (StoredSettings.TryGetString(Key, out var s))
            {
                if (TryParse(s, out var k)) { ReadGood(); return k; }
                WarnUnusable("is not a key name");
            }
            else if (StoredSettings.HasKey(Key)) WarnUnusable("is not a text");
            else ReadGood();
            return Default;
        }
    }

    public void Set(Key value)
    {
        if (value == Engine.Key.None) throw new ArgumentException("a binding needs a key", nameof(value));
        StoredSettings.SetString(Key, value.ToString());
    }

    /// Reads a key name as the engine names its keys (any case; numbers and None are not names).
    public static bool TryParse(string? name, out Key key)
    {
        key = Engine.Key.None;
        name = name?.Trim();
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Engine.Key.None && Enum.IsDefined(key);
    }
}
