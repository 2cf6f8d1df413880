namespace Blockwell.Sdks.Consent;

/// The region a test device pretends to be in.
public enum DebugGeography
{
    /// The device's own region (outside the European Economic Area on the desktop).
    Disabled = 0,
    /// Inside the European Economic Area: consent is required.
    EEA = 1,
    /// Outside it: consent is not required.
    NotEEA = 2,
}
