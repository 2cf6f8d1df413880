using System.Text.RegularExpressions;

namespace Blockwell.Engine;

/// The engine log: information, warning and error lines to the console, a log file and listeners. Thread-safe.
public static partial class Log
{
    static readonly object Gate = new();
    static StreamWriter? _file;
    static readonly List<(LogLevel Level, string Text)> _recent = new();

    /// Raised for every line (on the thread that logged it), with the text exactly as written.
    public static event Action<LogLevel, string>? Line;

    /// Whether lines go to the console (markup stripped).
    public static bool ToConsole { get; set; } = true;

    /// Lowest level written to the console.
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        Action<LogLevel, string>? listeners;
        lock (Gate)
        {
            _recent.Add((level, text));
            if (_recent.Count > 4096) _recent.RemoveRange(0, 1024);
            var prefix = level switch { LogLevel.Warning => "WARNING ", LogLevel.Error => "ERROR ", _ => "" };
            if (_file != null)
            {
                _file.WriteLine(prefix + text);
                _file.Flush();
            }
            if (ToConsole && level >= ConsoleLevel)
            {
                var w = level == LogLevel.Error ? Console.Error : Console.Out;
                w.WriteLine(prefix + StripMarkup(text));
            }
            listeners = Line;
        }
        listeners?.Invoke(level, text);
    }

    /// Sends lines to a file as well (markup kept), replacing any earlier file.
    public static void OpenFile(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Opened outside the lock: opening a pipe waits for its reader, and lines must not wait with it.
        var file = new StreamWriter(path, append: false) { AutoFlush = false };
        lock (Gate)
        {
            _file?.Dispose();
            _file = file;
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    /// The most recent lines, oldest first (a bounded history for scripts and tests).
    public static List<(LogLevel Level, string Text)> Recent()
    {
        lock (Gate) return new List<(LogLevel, string)>(_recent);
    }

    public static void ClearRecent()
    {
        lock (Gate) _recent.Clear();
    }

    /// Removes rich-text tags such as &lt;b&gt; and &lt;color=cyan&gt;.
    public static string StripMarkup(string text) => Markup().Replace(text, "");

    [GeneratedRegex(@"</?(b|i|u|s|size|color|sup|sub|mark)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Markup();
}
