using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Desktop.Window;

/// Installs the desktop window as the program's window runner: a run's session is stepped and drawn in a
/// <see cref="DesktopWindow"/>, and UI text is measured with the window's fonts.
public sealed class SessionWindowRunner : IWindowRunner
{
    [ModuleInitializer]
    internal static void Install() => Session.WindowRunner ??= new SessionWindowRunner();

    public int Run(Session session)
    {
        var adapter = new Adapter(session);
        return WindowRunner.Run(adapter);
    }

    /// The program's session as the window sees it. The session itself asks for the closing screenshot.
    sealed class Adapter : IWindowSession
    {
        readonly Session _s;
        public Adapter(Session s) { _s = s; }
        public Host Host => _s.Host;
        public int Width => _s.Options.Width;
        public int Height => _s.Options.Height;
        public bool Fullscreen => _s.Options.Fullscreen;
        public bool VSync => true;
        public string? ScreenshotPath => null;
        public string ContentRoot => Blockwell.Engine.ContentRoot.Path;
        public bool Step(double realSeconds) => _s.Step(realSeconds);
        public int ExitCode => _s.ExitCode;
        public event Action<string>? ScreenshotRequested
        {
            add => _s.ScreenshotRequested += value;
            remove => _s.ScreenshotRequested -= value;
        }
    }
}
