namespace Blockwell.Sdks.Zentrix;

/// Why a fetch failed.
public enum FetchFailure
{
    /// No address is configured: the client works as if offline.
    NoAddress,
    /// The configured address is not an absolute http, https or file address.
    InvalidAddress,
    /// The internet is not reachable, or the server or file could not be reached.
    Unreachable,
    /// The answer did not come within the timeout.
    TimedOut,
    /// The server answered with a status other than 200.
    HttpStatus,
    /// The answer is larger than the size limit.
    TooLarge,
    /// The answer is not a JSON object of key to value.
    Malformed,
}
