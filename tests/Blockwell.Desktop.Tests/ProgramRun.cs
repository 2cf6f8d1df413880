using System.Diagnostics;

namespace Blockwell.Desktop.Tests;

/// The built program started as a user starts it: a child process with its own environment and
/// working folder, ended if it runs past a time limit.
internal static class ProgramRun
{
    public sealed record Result(int Code, string Out, string Err, bool TimedOut)
    {
        /// Standard error as lines, without the last line end.
        public string[] ErrLines => Err.Length == 0 ? Array.Empty<string>() : Err.TrimEnd('\n').Split('\n');
    }

    /// Runs the program; env entries with a null value are removed from its environment.
    public static Result Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null,
        string? workingDirectory = null, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Blockwell.Desktop"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool timedOut = !p.WaitForExit(limit ?? TimeSpan.FromSeconds(60));
        if (timedOut)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        return new Result(timedOut ? -1 : p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult(), timedOut);
    }
}
