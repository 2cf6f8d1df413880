namespace Blockwell.Engine;

/// A number setting with a default and an inclusive range. A whole number stored under its key counts too.
public sealed class FloatSetting : Setting
{
    public FloatSetting(string key, float defaultValue, float min, float max) : base(key)
    {
        if (!(min <= max) || !(defaultValue >= min && defaultValue <= max)) throw new ArgumentException($"{key}: the default {defaultValue} is outside {min} … {max}");
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public float Default { get; }
    public float Min { get; }
    public float Max { get; }

    public override string DefaultText => Number(Default);
    public override string RangeText => $"a number from {Number(Min)} to {Number(Max)}";

    /// The stored value when it is good, else the default (with a warning).
    public float Value
    {
        get
        {
            float v;
            if (StoredSettings.TryGetFloat(Key, out var f)) v = f;
            else if (StoredSettings.TryGetInt(Key, out var i)) v = i;
            else
            {
                if (StoredSettings.HasKey(Key)) WarnUnusable("is not a number");
                else ReadGood();
                return Default;
            }
            if (float.IsFinite(v) && v >= Min && v <= Max) { ReadGood(); return v; }
            WarnUnusable("is out of range");
            return Default;
        }
    }

    /// Stores value brought into the range (a value that is not a number stores the default).
    public void Set(float value) => StoredSettings.SetFloat(Key, float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Default);
}
