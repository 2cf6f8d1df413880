namespace Blockwell.Sdks.Consent;

/// Where the user's consent stands.
public enum ConsentStatus
{
    /// No consent information yet (never updated on this device).
    Unknown = 0,
    /// The user's region needs no consent.
    NotRequired = 1,
    /// Consent is needed and the user has not answered the form.
    Required = 2,
    /// The user answered the form (consent or do not consent).
    Obtained = 3,
}
