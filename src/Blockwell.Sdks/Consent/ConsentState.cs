namespace Blockwell.Sdks.Consent;

/// The consent SDK's state on one host (one run): whether this run brought the information up to date, whether
/// a form is available, the form on screen and the privacy address. <see cref="Sync"/> guards it and the forms
/// of this host. The status and the answer themselves are stored settings, kept from run to run.
internal sealed class ConsentState
{
    public const string DefaultPrivacyPolicyUrl = "https://blockwell.example/privacy";

    public readonly object Sync = new();
    public bool Updated, FormAvailable;
    public ConsentForm? Showing;
    volatile string _privacyPolicyUrl = DefaultPrivacyPolicyUrl;

    /// The state of the host running on this thread, or null.
    public static ConsentState? Current => SdkState.Current?.Consent;

    /// The state of the host running on this thread; throws when none is.
    public static ConsentState Require() => SdkState.Require().Consent;

    public string PrivacyPolicyUrl
    {
        get => _privacyPolicyUrl;
        set => _privacyPolicyUrl = value;
    }

    /// The host was disposed: a form on screen is closed without an answer or a dismissal.
    public void End()
    {
        lock (Sync)
        {
            Showing?.AbandonLocked();
            Showing = null;
        }
    }
}
