namespace Blockwell.Desktop;

/// Runs a session in a window until it ends and returns the exit code. The program hands its window layer to
/// <see cref="Program.Run"/>; without one, windowed runs are refused.
public interface IWindowRunner
{
    int Run(Session session);
}
