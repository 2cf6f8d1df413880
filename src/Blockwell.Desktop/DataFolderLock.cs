namespace Blockwell.Desktop;

/// The one running game of a data folder: an exclusive lock on the file "blockwell.lock" in it, held open for
/// the life of the run. A second game on the same folder cannot take it and stops before it reads or writes
/// the stored settings or a world, so two games never overwrite each other's work. The operating system drops
/// the lock when the process ends in any way (a kill or a crash included), so a lock is never left behind;
/// the file itself stays, empty, and means nothing when no game holds it.
public sealed class DataFolderLock : IDisposable
{
    /// The lock file's name in the data folder.
    public const string FileName = "blockwell.lock";


    FileStream? _file;

    DataFolderLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    /// The full path of the lock file.
    public string Path { get; }

    /// Takes the lock of that folder (which exists and can be written in). Throws
    /// <see cref="DataFolderInUseException"/> when another run holds it, <see cref="RunOptionsException"/>
    /// when the file cannot be opened for another reason.
    public static DataFolderLock Take(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            return new DataFolderLock(file, path);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunOptionsException($"the data folder \"{folder}\": cannot open its lock file \"{path}\" ({e.Message})");
        }
    }

    // How the runtime reports a file another handle holds exclusively: the system's "would block" error
    // (EAGAIN: 11 on Linux, 35 on macOS) on Unix, a sharing or lock violation on Windows.
    static bool HeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    /// Gives the lock back; another run may take it from now on.
    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
