using System.Globalization;

namespace Blockwell.Engine;

/// Collects the first fault that an <see cref="IContentChecked"/> finds in its values. The fault names
/// the field as the file writes it ("chunkSize", "blockDefs[3].tiles[1]"); the loader adds the file,
/// the object and the component.
public sealed class ContentCheck
{
    internal ContentCheck() { }

    /// The field of the first fault, or null.
    public string? Field { get; private set; }
    /// What is wrong with it, or null.
    public string? Problem { get; private set; }
    public bool Failed => Problem != null;

    /// Reports a fault (only the first one counts).
    public void Fail(string field, string problem)
    {
        if (Problem != null) return;
        Field = field;
        Problem = problem;
    }

    /// Reports a fault unless value lies from min to max; true when it does.
    public bool InRange(string field, double value, double min, double max) =>
        value >= min && value <= max || Outside(field, Number(value), min, max);

    /// Reports a fault unless value lies from min to max; true when it does.
    public bool InRange(string field, float value, double min, double max) =>
        value >= min && value <= max || Outside(field, value.ToString(CultureInfo.InvariantCulture), min, max);

    /// Reports a fault unless value lies from min to max; true when it does.
    public bool InRange(string field, int value, long min, long max) =>
        value >= min && value <= max || Outside(field, value.ToString(CultureInfo.InvariantCulture), min, max);

    bool Outside(string field, string shown, double min, double max)
    {
        Fail(field, $"expected a number {RangeText(min, max)}, got {shown}");
        return false;
    }

    /// Reports a fault unless each of x, y and z lies from min to max; true when they do.
    public bool InRange(string field, Int3 value, int min, int max)
    {
        if (value.x >= min && value.x <= max && value.y >= min && value.y <= max && value.z >= min && value.z <= max) return true;
        Fail(field, $"expected 3 integers each {RangeText(min, max)}, got [{value.x}, {value.y}, {value.z}]");
        return false;
    }

    /// "from 1 to 256".
    public static string RangeText(double min, double max) => $"from {Number(min)} to {Number(max)}";

    /// A number as messages write it.
    public static string Number(double v) => v.ToString(CultureInfo.InvariantCulture);
}
