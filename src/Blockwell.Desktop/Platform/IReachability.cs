namespace Blockwell.Desktop;

/// Something that answers, without holding up its reader, whether the internet counts as reachable.
public interface IReachability : IDisposable
{
    /// The last answer.
    bool Reachable { get; }

    /// Waits at most timeout for the first answer (before the first frame, never during one).
    bool WaitForFirstAnswer(TimeSpan timeout);
}
