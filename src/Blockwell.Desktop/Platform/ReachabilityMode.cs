namespace Blockwell.Desktop;

/// How internet reachability is decided: from the network state, or forced by the command line.
public enum ReachabilityMode
{
    /// From the machine's network state: an interface that is up and a default route through it (no connection).
    Probe,
    /// `--offline`: never reachable.
    ForcedOffline,
    /// `--online`: always reachable (scripted runs on machines without internet).
    ForcedOnline,
}
