namespace Blockwell.Engine;

/// An on/off setting, stored as the whole number 1 (on) or 0 (off).
public sealed class BoolSetting : Setting
{
    public BoolSetting(string key, bool defaultValue) : base(key) => Default = defaultValue;

    public bool Default { get; }

    public override string DefaultText => Default ? "1" : "0";
    public override string RangeText => "1 for on, 0 for off";

    /// The stored value when it is 0 or 1, else the default (with a warning).
    public bool Value
    {
        get
        {
            if (StoredSettings.TryGetInt(Key, out var v))
            {
                if (v is 0 or 1) { ReadGood(); return v == 1; }
                WarnUnusable("is out of range");
            }
            else if (StoredSettings.HasKey(Key)) WarnUnusable("is not 0 or 1");
            else ReadGood();
            return Default;
        }
    }

    public void Set(bool value) => StoredSettings.SetInt(Key, value ? 1 : 0);
}
