namespace Blockwell.Desktop;

/// Runs a session without a window: frames as fast as they go, each lasting the fixed frame time,
/// so the unscaled clock advances by exactly that much per frame.
public static class HeadlessRunner
{
    public static int Run(Session session)
    {
        var step = session.Host.FixedStep;
        while (session.Step(step)) { }
        return session.ExitCode;
    }
}
