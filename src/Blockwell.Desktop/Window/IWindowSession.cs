using Blockwell.Engine;

namespace Blockwell.Desktop.Window;

/// What the window needs from a run: the host to step, the window's options and where screenshots go.
public interface IWindowSession
{
    Host Host { get; }
    int Width { get; }
    int Height { get; }
    bool Fullscreen { get; }
    /// Vertical sync (on unless a measuring run turns it off).
    bool VSync { get; }
    /// Where the last frame is saved as PNG when the run ends, or null.
    string? ScreenshotPath { get; }
    /// The content folder (fonts are found in its fonts/ folder).
    string ContentRoot { get; }
    /// Runs one frame of the host; false when the run should end.
    bool Step(double realSeconds);
    int ExitCode { get; }
    /// Raised with a file path when a script asks for a picture of the frame.
    event Action<string>? ScreenshotRequested;
}
