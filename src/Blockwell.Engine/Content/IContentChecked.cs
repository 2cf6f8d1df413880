namespace Blockwell.Engine;

/// A component or record whose values from content depend on each other (or must fit together in a way
/// a single range cannot say). The loader calls <see cref="CheckContent"/> once the whole file is built
/// and its references resolved; a fault reported there stops the load like any other content fault.
/// The check may run on a background thread (background scene loads): it only reads its own values.
public interface IContentChecked
{
    void CheckContent(ContentCheck check);
}
