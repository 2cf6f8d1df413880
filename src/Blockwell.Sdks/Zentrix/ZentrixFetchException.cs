namespace Blockwell.Sdks.Zentrix;

/// The fault of a failed fetch task, with the reason.
public sealed class ZentrixFetchException : Exception
{
    public ZentrixFetchException(FetchFailure failure, string message) : base(message) => Failure = failure;

    public FetchFailure Failure { get; }
}
