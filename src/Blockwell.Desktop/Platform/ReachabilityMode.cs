namespace Blockwell.Desktop;

/// How internet reachability is decided: by a real check, or forced by the command line.
public enum ReachabilityMode
{
    /// A DNS lookup and a TCP connect in the background.
    Probe,
    /// `--offline`: never reachable.
    ForcedOffline,
    /// `--online`: always reachable (scripted runs on machines without internet).
    ForcedOnline,
}
