namespace Blockwell.Sdks.Zentrix;

/// The answer of the dependency check.
public enum DependencyStatus
{
    /// The client can be used.
    Available,
    /// The client's settings asset switches it off.
    Disabled,
    /// The client's settings are unusable (a malformed address, a timeout or size limit out of range).
    InvalidSettings,
}
