namespace Blockwell.Desktop;

/// Runs a session in a window until it ends and returns the exit code. The window layer installs one in
/// <see cref="Session.WindowRunner"/> from a module initializer; without one, windowed runs are refused.
public interface IWindowRunner
{
    int Run(Session session);
}
