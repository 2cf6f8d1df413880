namespace Blockwell.Engine;

/// The values a content file may give a number field: the field's value, or each number of a vector,
/// list or array field, must lie from <see cref="Min"/> to <see cref="Max"/> (both included). A value
/// outside stops the load with a content fault naming the file, the object, the component and the field.
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class ContentRangeAttribute : Attribute
{
    public ContentRangeAttribute(double min, double max)
    {
        if (!(min <= max)) throw new ArgumentException("the range is empty", nameof(max));
        Min = min; Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    /// Whether v lies in the range.
    public bool Holds(double v) => v >= Min && v <= Max;

    /// The range as messages write it: "from 1 to 256".
    public override string ToString() => ContentCheck.RangeText(Min, Max);
}
