namespace Blockwell.Desktop.Window;

/// The desktop window as the program's window runner: a run's session is stepped and drawn in a
/// <see cref="DesktopWindow"/>, and UI text is measured with the window's fonts.
public sealed class SessionWindowRunner : IWindowRunner
{
    public int Run(Session session)
    {
        var adapter = new SessionWindowAdapter(session);
        return WindowRunner.Run(adapter);
    }
}
