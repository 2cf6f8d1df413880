using System.Text.RegularExpressions;

namespace Blockwell.Engine;

/// The engine log: information, warning and error lines to the console, a log file and listeners. Each host has
/// its own (<see cref="Host.LogState"/>): a line goes to the log of the host running on the thread that writes it
/// (threads a host's flow starts included), and without a host to the log of the thread's flow, which the next
/// host built on that flow takes over (a log file opened or a listener added before the host). Thread-safe.
public static partial class Log
{
    /// The log lines written here go to now.
    public static LogState Current => Host.Current?.LogState ?? HostHeld<LogState>.OfFlow;

    /// Raised for every line of this host's log (on the thread that logged it), with the text exactly as written.
    public static event Action<LogLevel, string>? Line
    {
        add => Current.Line += value;
        remove => Current.Line -= value;
    }

    /// Whether lines go to the console (markup stripped).
    public static bool ToConsole
    {
        get => Current.ToConsole;
        set => Current.ToConsole = value;
    }

    /// Lowest level written to the console.
    public static LogLevel ConsoleLevel
    {
        get => Current.ConsoleLevel;
        set => Current.ConsoleLevel = value;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text) => Current.Write(level, text);

    /// Sends lines to a file as well (markup kept), replacing any earlier file.
    public static void OpenFile(string path) => Current.OpenFile(path);

    public static void CloseFile() => Current.CloseFile();

    /// The most recent lines, oldest first (a bounded history for scripts and tests).
    public static List<(LogLevel Level, string Text)> Recent() => Current.Recent();

    public static void ClearRecent() => Current.ClearRecent();

    /// Removes rich-text tags such as &lt;b&gt; and &lt;color=cyan&gt;.
    public static string StripMarkup(string text) => Markup().Replace(text, "");

    [GeneratedRegex(@"</?(b|i|u|s|size|color|sup|sub|mark)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex Markup();
}
