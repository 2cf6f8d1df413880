using System.Runtime.InteropServices;
using Blockwell.Engine;

namespace Blockwell.Desktop;

/// The Blockwell executable: parses the command line and runs a session in a window or headless.
public static class Program
{
    public static int Main(string[] args) => Run(args, new Window.SessionWindowRunner());

    /// Runs the program with that window layer; null is a build without a window, which refuses windowed runs.
    internal static int Run(string[] args, IWindowRunner? window)
    {
        if (args.Length > 0 && args[0] == "--measure-draw") return Window.DrawBenchmarkRunner.Run(args.AsSpan(1));
        RunOptions options;
        try { options = RunOptions.Parse(args); }
        catch (RunOptionsException e) { return BadOption(e.Message); }
        if (options.Help)
        {
            Console.Out.Write(RunOptions.Usage);
            return 0;
        }
        if (!options.Headless && window == null)
        {
            Console.Error.WriteLine("blockwell: the window is not available in this build (use --headless)");
            return 1;
        }

        Session session;
        try { session = new Session(options); }
        catch (RunOptionsException e) { return BadOption(e.Message); }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"blockwell: {e.Message}");
            return 4;
        }
        catch (ScriptException e) { return Fail(1, e.Message); }
        catch (SceneFileException) { return 3; }   // the session logged the one message

        using (session)
        {
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;   // end after this frame, so settings and the world are saved
                session.Host.PlatformState.Services.Quit();   // on a thread of the runtime's, where no host is current
            };
            // A logout or a shutdown (hang-up, terminate) ends the run the same way.
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => EndRun(c, session.Host));
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => EndRun(c, session.Host));
            return options.Headless ? HeadlessRunner.Run(session) : window!.Run(session);
        }
    }

    // Signals arrive on a thread of the runtime's, outside the run's flow: the line goes to the run's host's log.
    static void EndRun(PosixSignalContext context, Host host)
    {
        context.Cancel = true;   // the program ends by itself after this frame
        host.LogState.Write(LogLevel.Info, $"Blockwell: {context.Signal} received; ending the run.");
        host.PlatformState.Services.Quit();
    }

    static int BadOption(string message)
    {
        Console.Error.WriteLine($"blockwell: {message}");
        return 2;
    }

    static int Fail(int code, string message)
    {
        Log.Error(message);
        return code;
    }
}
