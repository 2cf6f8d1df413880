namespace Blockwell.Desktop;

/// Another running game holds the data folder's lock: the message is one line for stderr; the program
/// exits with code 4 without having opened the stored settings or a world.
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder)
        : base($"the data folder \"{folder}\" is in use by another Blockwell that is running; close that one first, or start this one with another --data-dir")
    {
        Folder = folder;
    }

    /// The folder another run holds.
    public string Folder { get; }
}
