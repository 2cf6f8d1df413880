namespace Blockwell.Desktop;

/// Chooses the folder the stored settings live in. A folder named with --data-dir must be a folder the
/// program can make and write in, or the run stops with a bad option; when the default folder cannot be
/// used (no HOME, an unwritable parent) the run keeps its settings in a fresh temporary folder and says where.
public static class DataFolder
{
    /// The folder to open: the --data-dir folder (throws <see cref="RunOptionsException"/> when it cannot be
    /// used), else the default folder, else a temporary one; warning says why and where in that last case.
    public static string Choose(string? option, string? defaultFolder, out string? warning)
    {
        warning = null;
        if (option != null)
        {
            var problem = Prepare(option, out var full);
            return problem == null ? full : throw new RunOptionsException($"--data-dir: {problem}");
        }
        string reason;
        if (defaultFolder == null) reason = "neither HOME nor XDG_DATA_HOME names a folder (an absolute path)";
        else
        {
            var problem = Prepare(defaultFolder, out var full);
            if (problem == null) return full;
            reason = $"the default folder cannot be used: {problem}";
        }
        string temp;
        try { temp = Directory.CreateTempSubdirectory("blockwell-").FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunOptionsException($"--data-dir is needed: {reason}, and no temporary folder can be made ({e.Message})");
        }
        warning = $"Stored settings: {reason}; this run keeps them in the temporary folder {temp} (use --data-dir to keep them elsewhere).";
        return temp;
    }

    /// Makes the folder if it is not there and tries a write in it, as a save does; null when it can be
    /// used, else the reason.
    internal static string? Prepare(string folder, out string full)
    {
        full = folder;
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"\"{folder}\" is not a usable path ({e.Message})";
        }
        if (File.Exists(full)) return $"\"{full}\" is a file, not a folder";
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot make the folder \"{full}\" ({e.Message})";
        }
        var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
        try
        {
            using (var s = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) s.WriteByte(0);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write in the folder \"{full}\" ({e.Message})";
        }
    }
}
