namespace Blockwell.Engine;

/// One host's log: its recent lines, its listeners, its log file and its console settings (see <see cref="Log"/>).
/// Thread-safe.
public sealed class LogState
{
    const int MaxRecent = 4096;

    readonly object _gate = new();
    readonly List<(LogLevel Level, string Text)> _recent = new();
    StreamWriter? _file;

    /// Raised for every line (on the thread that logged it), with the text exactly as written.
    public event Action<LogLevel, string>? Line;

    /// Whether lines go to the console (markup stripped).
    public bool ToConsole { get; set; } = true;

    /// Lowest level written to the console.
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string text)
    {
        Action<LogLevel, string>? listeners;
        lock (_gate)
        {
            _recent.Add((level, text));
            if (_recent.Count > MaxRecent) _recent.RemoveRange(0, 1024);
            var prefix = level switch { LogLevel.Warning => "WARNING ", LogLevel.Error => "ERROR ", _ => "" };
            if (_file != null)
            {
                _file.WriteLine(prefix + text);
                _file.Flush();
            }
            if (ToConsole && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(prefix + Log.StripMarkup(text));
            }
            listeners = Line;
        }
        listeners?.Invoke(level, text);
    }

    /// Sends lines to a file as well (markup kept), replacing any earlier file.
    public void OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Opened outside the lock: opening a pipe waits for its reader, and lines must not wait with it.
        var file = new StreamWriter(path, append: false) { AutoFlush = false };
        lock (_gate)
        {
            _file?.Dispose();
            _file = file;
        }
    }

    public void CloseFile()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }

    /// The most recent lines, oldest first (a bounded history for scripts and tests).
    public List<(LogLevel Level, string Text)> Recent()
    {
        lock (_gate) return new List<(LogLevel, string)>(_recent);
    }

    public void ClearRecent()
    {
        lock (_gate) _recent.Clear();
    }
}
