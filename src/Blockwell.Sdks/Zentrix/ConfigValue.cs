using System.Globalization;
using Blockwell.Engine;

namespace Blockwell.Sdks.Zentrix;

/// One value by key, with where it came from and its readings as text, boolean and numbers.
public readonly struct ConfigValue
{
    static readonly string[] TrueWords = { "true", "1", "yes", "y", "on" };
    static readonly string[] FalseWords = { "false", "0", "no", "n", "off", "" };

    internal ConfigValue(string key, string text, ValueSource source) { Key = key; Text = text; Source = source; }

    public string Key { get; }
    public string Text { get; }
    public ValueSource Source { get; }

    /// True for "true", "1", "yes", "y" and "on" (any case); false for their opposites and the empty text.
    /// Any other text reads as false with a warning naming the key.
    public bool AsBoolean
    {
        get
        {
            string t = (Text ?? "").Trim();
            foreach (var w in TrueWords) if (string.Equals(t, w, StringComparison.OrdinalIgnoreCase)) return true;
            foreach (var w in FalseWords) if (string.Equals(t, w, StringComparison.OrdinalIgnoreCase)) return false;
            Log.Warning($"Zentrix: the value of '{Key}' is \"{Text}\", not a boolean; it reads as false.");
            return false;
        }
    }

    /// The value as a whole number, or 0.
    public long AsLong => long.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v
        : double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d is >= long.MinValue and <= long.MaxValue ? (long)d : 0;

    /// The value as a number, or 0.
    public double AsDouble => double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public override string ToString() => $"{Key} = \"{Text}\" ({Source})";
}
