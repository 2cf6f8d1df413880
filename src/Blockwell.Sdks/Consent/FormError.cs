namespace Blockwell.Sdks.Consent;

/// A failed consent operation: a code and a message for the log.
public sealed class FormError
{
    public FormError(FormErrorCode code, string message) { ErrorCode = code; Message = message; }

    public FormErrorCode ErrorCode { get; }
    public string Message { get; }

    public override string ToString() => $"Consent error {(int)ErrorCode} ({ErrorCode}): {Message}";
}
