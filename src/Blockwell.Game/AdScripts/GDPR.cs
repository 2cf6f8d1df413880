using System.Collections;
using Blockwell.Engine;
using Blockwell.Sdks.Consent;

namespace Blockwell.Game;

/// The consent gate of the consent scene: brings the consent information up to date, shows the consent
/// form while consent is required, and loads the next scene once consent is not required or obtained
/// (at once when offline). The SDK's callbacks come on its threads; they only call the SDK, log, and set
/// the flag the waiting routine reads, except the loaded form's step, which is handed whole to the main thread.
public sealed class GDPR : Component
{
    /// Scene loaded when the gate opens.
    [SceneName] public string nextSceneName = "SplashScreen";
    /// Longest wait in seconds of real time, while no consent form is on screen, before the gate opens
    /// without a settled status (an update that never answers). An error reported by the SDK opens it at once.
    [ContentRange(0, 3600)] public float consentWaitLimit = 10f;

    ConsentForm? _consentForm;
    volatile bool _consentFailed;
    volatile bool _formOnScreen;

    protected override void OnStart()
    {
        ThreadDispatcher.Initialize();
        if (Platform.InternetReachable) StartRoutine(nameof(LoadNexScene));
        else Scenes.Load(nextSceneName);

        var request = new ConsentRequest
        {
            DebugSettings = new ConsentDebugSettings { Geography = DebugGeography.EEA, TestDeviceIds = { "" } },
            UnderAgeOfConsent = false,
        };
        ConsentInformation.Update(request, OnConsentInfoUpdated);
    }

    void OnConsentInfoUpdated(FormError? error)
    {
        if (error != null)
        {
            Fail(error);
            return;
        }
        if (ConsentInformation.IsFormAvailable()) LoadConsentForm();
    }

    void LoadConsentForm() => ConsentForm.Load(OnLoadConsentForm);

    // Whether the gate is still there and whether the form is to be shown are asked and acted on in one step
    // of the main thread, where the gate is removed: a pool thread could see the gate there and show the form
    // after it went.
    void OnLoadConsentForm(ConsentForm? consentForm, FormError? error) =>
        ThreadDispatcher.Enqueue(() => FormLoaded(consentForm, error));

    void FormLoaded(ConsentForm? consentForm, FormError? error)
    {
        if (error != null || consentForm == null)
        {
            Fail(error ?? new FormError(FormErrorCode.Internal, "No consent form was loaded."));
            return;
        }
        _consentForm = consentForm;
        // Once the gate has moved on with its scene, a late form is only kept.
        if (IsRemoved) return;
        if (ConsentInformation.Status == ConsentStatus.Required)
        {
            _formOnScreen = true;
            _consentForm.Show(OnShowForm);
        }
    }

    void OnShowForm(FormError? error)
    {
        _formOnScreen = false;
        if (error != null)
        {
            Fail(error);
            return;
        }
        LoadConsentForm();
    }

    void Fail(FormError error)
    {
        Log.Error(error.ToString());
        _consentFailed = true;
    }

    IEnumerator LoadNexScene()
    {
        float waited = 0f;
        while (true)
        {
            var status = ConsentInformation.Status;
            if (status is ConsentStatus.NotRequired or ConsentStatus.Obtained) break;
            if (_consentFailed)
            {
                Log.Warning($"Consent: the consent information could not be settled (status {status}); moving on to \"{nextSceneName}\".");
                break;
            }
            if (!_formOnScreen) waited += Time.UnscaledDelta;
            if (waited >= consentWaitLimit)
            {
                Log.Warning($"Consent: no consent answer after {consentWaitLimit:0.#} s (status {status}); moving on to \"{nextSceneName}\".");
                break;
            }
            yield return null;
        }
        Scenes.Load(nextSceneName);
    }
}
