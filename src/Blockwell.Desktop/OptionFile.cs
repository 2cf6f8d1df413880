namespace Blockwell.Desktop;

/// Files named on the command line (a script, an ad simulation, the log). A folder or a missing file is
/// a bad option; a pipe is read (or written) like a file, but one that nothing writes to (or reads from)
/// within a few seconds is a bad option too, so the start never waits for ever.
public static class OptionFile
{
    /// How long opening and reading may take before the file counts as one that gives nothing.
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// Larger than any script or settings file by far; a bigger one is not read into memory.
    public const long MaxBytes = 256L << 20;

    /// The text of the file; throws <see cref="RunOptionsException"/> naming the option and the reason.
    public static string ReadText(string option, string path, TimeSpan? patience = null)
    {
        if (Directory.Exists(path)) throw new RunOptionsException($"{option}: \"{path}\" is a folder, not a file");
        if (!File.Exists(path)) throw new RunOptionsException($"{option}: no file \"{path}\"");
        return Within(option, path, "gave nothing to read", patience ?? Patience, () =>
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(s, detectEncodingFromByteOrderMarks: true);
            var buffer = new char[81920];
            var text = new System.Text.StringBuilder();
            int n;
            while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
            {
                text.Append(buffer, 0, n);
                if (text.Length > MaxBytes) throw new IOException($"it is larger than {MaxBytes >> 20} MiB");
            }
            return text.ToString();
        });
    }

    /// Runs an open of the file that may wait on a pipe; throws <see cref="RunOptionsException"/> when it
    /// fails or takes longer than patience.
    public static T Within<T>(string option, string path, string whatWaiting, TimeSpan patience, Func<T> open)
    {
        var task = Task.Run(open);
        try
        {
            if (!task.Wait(patience))
                throw new RunOptionsException($"{option}: \"{path}\" {whatWaiting} within {patience.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)} s (a pipe that nothing uses?)");
            return task.Result;
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new RunOptionsException($"{option}: cannot use \"{path}\" ({e.InnerException.Message})");
        }
    }
}
