namespace Blockwell.Sdks.Consent;

/// What an update of the consent information is asked with.
public sealed class ConsentRequest
{
    /// The user is under the age of consent: no form is offered and consent is not required.
    public bool UnderAgeOfConsent { get; set; }
    public ConsentDebugSettings? DebugSettings { get; set; }
}
