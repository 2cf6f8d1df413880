namespace Blockwell.Sdks.Vexad;

/// A failed load or show: a code, the error domain and a message for the log.
public sealed class AdError
{
    public AdError(AdErrorCode code, string message) { Code = code; Message = message; }

    public AdErrorCode Code { get; }
    public string Domain => "vexad.ads";
    public string Message { get; }

    public override string ToString() => $"Code: {(int)Code} ({Code}), Domain: {Domain}, Message: {Message}";
}
