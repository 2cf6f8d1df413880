using System.Globalization;

namespace Blockwell.Engine;

/// A whole-number setting with a default and an inclusive range. A run may override it for its own length
/// (<see cref="SettingOverrides"/>) without touching the stored value.
public sealed class IntSetting : Setting
{
    public IntSetting(string key, int defaultValue, int min, int max) : base(key)
    {
        if (min > max || defaultValue < min || defaultValue > max) throw new ArgumentException($"{key}: the default {defaultValue} is outside {min} … {max}");
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public int Default { get; }
    public int Min { get; }
    public int Max { get; }

    public override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);
    public override string RangeText => $"a whole number from {Min} to {Max}";

    /// The run's override if there is one, else the stored value when it is good, else the default (with a warning).
    public int Value
    {
        get
        {
            if (SettingOverrides.Current?.TryGetInt(Key, out var o) == true) return o;
            return Stored;
        }
    }

    /// The stored value when it is good, else the default (with a warning); overrides do not count.
    public int Stored
    {
        get
        {
            if (StoredSettings.TryGetInt(Key, out var v))
            {
                if (v >= Min && v <= Max) { ReadGood(); return v; }
                WarnUnusable("is out of range");
            }
            else if (StoredSettings.HasKey(Key)) WarnUnusable("is not a whole number");
            else ReadGood();
            return Default;
        }
    }

    /// Whether value is one the setting accepts.
    public bool Accepts(int value) => value >= Min && value <= Max;

    /// Stores value, brought into the range; a run's override of this key ends, since the player chose.
    public void Set(int value)
    {
        SettingOverrides.Current?.Remove(Key);
        StoredSettings.SetInt(Key, Math.Clamp(value, Min, Max));
    }
}
