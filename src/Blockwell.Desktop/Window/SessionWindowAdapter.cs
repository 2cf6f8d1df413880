/*
 * Forwards the window's requests to a Session and its options, with vertical sync fixed on.
 */
using Blockwell.Engine;

namespace Blockwell.Desktop.Window;

/// The program's session as the window sees it. The session itself asks for the closing screenshot.
internal sealed class SessionWindowAdapter : IWindowSession
{
    readonly Session _s;
    public SessionWindowAdapter(Session s) { _s = s; }
    public Host Host => _s.Host;
    public int Width => _s.Options.Width;
    public int Height => _s.Options.Height;
    public bool Fullscreen => _s.Options.Fullscreen;
    public bool VSync => true;
    public string? ScreenshotPath => null;
    /// <summary>
    /// Qualified in full because this property hides the class of the same name.
    /// </summary>
    public string ContentRoot => Blockwell.Engine.ContentRoot.Path;
    public bool Step(double realSeconds) => _s.Step(realSeconds);
    public int ExitCode => _s.ExitCode;
    public event Action<string>? ScreenshotRequested
    {
        // Handlers go straight to the session's event, so removing one needs no list here.
        add => _s.ScreenshotRequested += value;
        remove => _s.ScreenshotRequested -= value;
    }
}
