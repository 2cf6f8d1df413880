using Blockwell.Engine;

namespace Blockwell.Sdks.Consent;

/// A loaded consent form. Shown once in the game's window, it asks for consent with "Consent" and
/// "Do not consent" buttons, links the privacy policy, and can be closed unanswered; the dismissal
/// callback comes on a pool thread once it is gone.
public sealed class ConsentForm
{
    static ConsentForm? _showing;
    bool _used, _open;
    Action<FormError?>? _onDismissed;
    ConsentFormOverlay? _overlay;

    ConsentForm() { }

    /// Loads a form; onLoaded gets the form or the error, on a pool thread.
    public static void Load(Action<ConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        SdkScheduler.Post(ConsentInformation.FormLatency, () =>
        {
            if (!ConsentInformation.UpdatedThisRun)
                onLoaded(null, new FormError(FormErrorCode.InvalidOperation, "No consent information yet: call ConsentInformation.Update first."));
            else if (!ConsentInformation.IsFormAvailable())
                onLoaded(null, new FormError(FormErrorCode.InvalidOperation, "No consent form is available for this user."));
            else if (!Platform.InternetReachable)
                onLoaded(null, new FormError(FormErrorCode.Network, "Network error: the consent form could not be loaded, the internet is not reachable."));
            else
                onLoaded(new ConsentForm(), null);
        });
    }

    /// The form on screen, or null.
    public static ConsentForm? Showing { get { lock (ConsentInformation.Sync) return _showing; } }

    public bool IsShowing { get { lock (ConsentInformation.Sync) return _open; } }

    /// Shows the form; onDismissed gets null once the user answered or closed it, or the error if it cannot show.
    public void Show(Action<FormError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        FormError? error = null;
        ConsentFormOverlay? overlay = null;
        lock (ConsentInformation.Sync)
        {
            if (_used) error = new FormError(FormErrorCode.InvalidOperation, "This form was already shown; load a new one.");
            else if (_showing != null) error = new FormError(FormErrorCode.InvalidOperation, "Another consent form is showing.");
            else
            {
                _used = _open = true;
                _onDismissed = onDismissed;
                _showing = this;
                overlay = _overlay = new ConsentFormOverlay(this);
            }
        }
        if (error != null)
        {
            SdkScheduler.Post(ConsentInformation.EventLatency, () => onDismissed(error));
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
        return Platform.OpenUrl(ConsentInformation.PrivacyPolicyUrl);
    }

    bool Dismiss(ConsentChoice choice)
    {
        Action<FormError?>? done;
        lock (ConsentInformation.Sync)
        {
            if (!_open) return false;
            _open = false;
            if (_showing == this) _showing = null;
            done = _onDismissed;
            _onDismissed = null;
            if (choice != ConsentChoice.None) ConsentInformation.Answer(choice);
        }
        if (_overlay != null) UiOverlays.Pop(_overlay);
        if (done != null) SdkScheduler.Post(ConsentInformation.EventLatency, () => done(null));
        return true;
    }

    internal static void ResetState()
    {
        lock (ConsentInformation.Sync)
        {
            if (_showing != null) { _showing._open = false; _showing._onDismissed = null; }
            _showing = null;
        }
    }
}
