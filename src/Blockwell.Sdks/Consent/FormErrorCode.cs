namespace Blockwell.Sdks.Consent;

/// Why a consent operation failed.
public enum FormErrorCode
{
    Internal = 1,
    /// The internet is not reachable.
    Network = 2,
    /// The operation does not fit the state (no update yet, no form available, form already used or showing).
    InvalidOperation = 3,
}
