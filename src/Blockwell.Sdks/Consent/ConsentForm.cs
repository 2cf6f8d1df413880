using Blockwell.Engine;

namespace Blockwell.Sdks.Consent;

/// A loaded consent form. Shown once in the game's window, it asks for consent with "Consent" and
/// "Do not consent" buttons, links the privacy policy, and can be closed unanswered; the dismissal
/// callback comes on a pool thread once it is gone.
public sealed class ConsentForm
{
    readonly SdkState _sdk;
    bool _used, _open;
    Action<FormError?>? _onDismissed;
    ConsentFormOverlay? _overlay;

    ConsentForm(SdkState sdk) => _sdk = sdk;

    object Sync => _sdk.Consent.Sync;

    /// Loads a form for the running host (throws when none runs on this thread); onLoaded gets the form or the
    /// error, on a pool thread.
    public static void Load(Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        var sdk = SdkState.Require();
        sdk.Scheduler.Post(ConsentInformation.FormLatency, () =>
        {
            bool updated;
            lock (sdk.Consent.Sync) updated = sdk.Consent.Updated;
            if (!updated)
                onLoaded(null, new FormError(FormErrorCode.InvalidOperation, "No consent information yet: call ConsentInformation.Update first."));
            else if (!FormAvailable(sdk.Consent))
                onLoaded(null, new FormError(FormErrorCode.InvalidOperation, "No consent form is available for this user."));
            else if (!Platform.InternetReachable)
                onLoaded(null, new FormError(FormErrorCode.Network, "Network error: the consent form could not be loaded, the internet is not reachable."));
            else
                onLoaded(new ConsentForm(sdk), null);
        }, onMain: false);
    }

    static bool FormAvailable(ConsentState state)
    {
        lock (state.Sync) return state.FormAvailable;
    }

    /// The form on the running host's screen, or null.
    public static ConsentForm? Showing
    {
        get
        {
            if (ConsentState.Current is not { } state) return null;
            lock (state.Sync) return state.Showing;
        }
    }

    public bool IsShowing { get { lock (Sync) return _open; } }

    /// Shows the form; onDismissed gets null once the user answered or closed it, or the error if it cannot show.
    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        FormError? error = null;
        ConsentFormOverlay? overlay = null;
        var state = _sdk.Consent;
        lock (state.Sync)
        {
            if (_used) error = new FormError(FormErrorCode.InvalidOperation, "This form was already shown; load a new one.");
            else if (state.Showing != null) error = new FormError(FormErrorCode.InvalidOperation, "Another consent form is showing.");
            else
            {
                _used = _open = true;
                _onDismissed = onDismissed;
                state.Showing = this;
                overlay = _overlay = new ConsentFormOverlay(this);
            }
        }
        if (error != null)
        {
            _sdk.Scheduler.Post(ConsentInformation.EventLatency, () => onDismissed(error), onMain: false);
            return;
        }
        UiOverlays.Push(overlay!);
    }

    /// The user's press of "Consent".
    public bool PressConsent() => Dismiss(ConsentChoice.Consent);

    /// The user's press of "Do not consent".
    public bool PressDoNotConsent() => Dismiss(ConsentChoice.DoNotConsent);

    /// The user closes the form without answering; the status does not change.
    public bool PressClose() => Dismiss(ConsentChoice.None);

    /// The user's press of the privacy-policy link: opens the address in the browser; the form stays.
    public bool PressPrivacyLink()
    {
        if (!IsShowing) return false;
        return Platform.OpenUrl(_sdk.Consent.PrivacyPolicyUrl);
    }

    bool Dismiss(ConsentChoice choice)
    {
        Action<FormError?>? done;
        var state = _sdk.Consent;
        lock (state.Sync)
        {
            if (!_open) return false;
            _open = false;
            if (state.Showing == this) state.Showing = null;
            done = _onDismissed;
            _onDismissed = null;
            if (choice != ConsentChoice.None) ConsentInformation.AnswerLocked(choice);
        }
        if (_overlay != null) UiOverlays.Pop(_overlay);
        if (done != null) _sdk.Scheduler.Post(ConsentInformation.EventLatency, () => done(null), onMain: false);
        return true;
    }

    /// The host ended while the form was on screen: it closes without an answer and without its dismissal.
    /// Caller holds the consent state's lock.
    internal void AbandonLocked()
    {
        _open = false;
        _onDismissed = null;
    }
}
