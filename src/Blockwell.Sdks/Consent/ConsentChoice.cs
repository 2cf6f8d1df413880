namespace Blockwell.Sdks.Consent;

/// The user's answer on the consent form.
public enum ConsentChoice { None = 0, Consent = 1, DoNotConsent = 2 }
