using Blockwell.Sdks;

namespace Blockwell.Desktop;

/// Runs a session without a window: frames as fast as they go, each lasting the fixed frame time,
/// so the unscaled clock advances by exactly that much per frame. Since the frames run ahead of real time, a
/// frame waits for outside work an SDK has under way (a remote-config fetch), so a seeded run repeats.
public static class HeadlessRunner
{
    public static int Run(Session session)
    {
        SdkScheduler.WaitForOutsideWork(session.Host);
        var step = session.Host.FixedStep;
        while (session.Step(step)) { }
        return session.ExitCode;
    }
}
