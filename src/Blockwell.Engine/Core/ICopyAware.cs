namespace Blockwell.Engine;

/// A field value that copies itself when its object is copied, remapping references into the copy.
public interface ICopyAware
{
    /// Returns the copy; map turns a reference to an object or component of the original tree into the copy's.
    object CopyWith(Func<object?, object?> map);
}
