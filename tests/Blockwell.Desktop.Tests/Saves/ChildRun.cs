using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Blockwell.Desktop.Tests.Saves;

/// The built program run as a child process, headless, with a script: started, watched and ended by a signal.
internal sealed class ChildRun : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// Starts the program; env entries with a null value are removed from its environment.
    public ChildRun(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? env = null)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Blockwell.Desktop"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_output) return _output.ToString(); } }

    public bool HasExited => _process.HasExited;

    public int Pid => _process.Id;

    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    /// Waits for the program to end and returns its exit code (for a kill: 128 + the signal, as a shell reports it).
    public int WaitForExit(int ms = 30_000)
    {
        Assert.True(_process.WaitForExit(ms), "the program did not end:\n" + Output);
        _process.WaitForExit();   // the output is read to its end
        return _process.ExitCode;
    }

    /// Polls until the condition holds, failing with the program's output when it does not within the time.
    public void Until(Func<bool> condition, string what, int ms = 60_000)
    {
        var until = Environment.TickCount64 + ms;
        while (!condition())
        {
            if (_process.HasExited) Assert.Fail($"the program ended before {what}:\n{Output}");
            if (Environment.TickCount64 > until) Assert.Fail($"no {what} within {ms} ms:\n{Output}");
            Thread.Sleep(20);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
