using System.Security.Cryptography;
using System.Text;
using Blockwell.Engine;

namespace Blockwell.Sdks.Consent;

/// The consent SDK's information: bring it up to date, ask whether a form is available, read the status.
/// The status and the user's answer are kept in stored settings, so a later run starts from them.
/// Every completion comes on a pool thread after a latency of the unscaled clock. Whether the information was
/// brought up to date, and so whether a form is available, holds for the running host (one run). With no host
/// on the calling thread no form is available, and updating, resetting or setting the privacy address throws.
public static class ConsentInformation
{
    internal const string StatusKey = "Consent.Status", ChoiceKey = "Consent.Choice";
    internal const double UpdateLatency = 0.3, FormLatency = 0.4, EventLatency = 0.05;

    static readonly Lazy<string> s_deviceId = new(() => Convert.ToHexString(
        SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName)))[..32]);

    /// Address of the privacy policy linked from the form, on the running host.
    public static string PrivacyPolicyUrl
    {
        get => ConsentState.Current?.PrivacyPolicyUrl ?? ConsentState.DefaultPrivacyPolicyUrl;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ConsentState.Require().PrivacyPolicyUrl = value;
        }
    }

    /// The consent status (stored; <see cref="ConsentStatus.Unknown"/> before the first update on this device).
    public static ConsentStatus Status
    {
        get
        {
            int v = StoredSettings.GetInt(StatusKey, 0);
            return v is >= 0 and <= 3 ? (ConsentStatus)v : ConsentStatus.Unknown;
        }
    }

    /// The user's last answer on a form (stored).
    public static ConsentChoice Choice
    {
        get
        {
            int v = StoredSettings.GetInt(ChoiceKey, 0);
            return v is >= 0 and <= 2 ? (ConsentChoice)v : ConsentChoice.None;
        }
    }

    /// Whether ads may be personalised: consent is not required here, or the user consented on the form. Unknown,
    /// required but unanswered (also after a failed update) and "Do not consent" all mean non-personalised ads.
    public static bool AllowsPersonalisedAds => Status switch
    {
        ConsentStatus.NotRequired => true,
        ConsentStatus.Obtained => Choice == ConsentChoice.Consent,
        _ => false,
    };

    /// Whether ads may be requested: consent is not required or the form has been answered.
    public static bool CanRequestAds() => Status is ConsentStatus.NotRequired or ConsentStatus.Obtained;

    /// This device's hashed id for test-device lists; debug settings apply when the list holds it or the empty id.
    public static string DeviceHashedId => s_deviceId.Value;

    /// Brings the consent information up to date; onUpdated gets null or the error (the status is then unchanged).
    public static void Update(ConsentRequest request, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onUpdated);
        bool underAge = request.UnderAgeOfConsent;
        var debug = request.DebugSettings;
        var geography = debug?.Geography ?? DebugGeography.Disabled;
        var ids = debug?.TestDeviceIds?.ToArray() ?? Array.Empty<string>();
        var sdk = SdkState.Require();
        var state = sdk.Consent;
        sdk.Scheduler.Post(UpdateLatency, () =>
        {
            if (!Platform.InternetReachable)
            {
                onUpdated(new FormError(FormErrorCode.Network, "Network error: the consent information could not be updated, the internet is not reachable."));
                return;
            }
            bool inEea = false;
            if (geography != DebugGeography.Disabled)
            {
                if (ids.Contains("") || ids.Contains(DeviceHashedId)) inEea = geography == DebugGeography.EEA;
                else Log.Info($"Consent: debug settings are ignored on this device; add \"{DeviceHashedId}\" to the test-device ids to use them.");
            }
            lock (state.Sync)
            {
                ConsentStatus status;
                if (underAge || !inEea) status = ConsentStatus.NotRequired;
                else status = Choice != ConsentChoice.None ? ConsentStatus.Obtained : ConsentStatus.Required;
                state.FormAvailable = inEea && !underAge;
                state.Updated = true;
                Store(status, null);
            }
            onUpdated(null);
        }, onMain: false);
    }

    /// Whether a consent form can be loaded (after an update, in a region that needs consent).
    public static bool IsFormAvailable()
    {
        if (ConsentState.Current is not { } state) return false;
        lock (state.Sync) return state.FormAvailable;
    }

    /// Forgets the stored status and answer (as if the app were new on this device); the running host must bring
    /// the information up to date again.
    public static void Reset()
    {
        var state = ConsentState.Require();
        lock (state.Sync)
        {
            state.Updated = false;
            state.FormAvailable = false;
            StoredSettings.DeleteKey(StatusKey);
            StoredSettings.DeleteKey(ChoiceKey);
            StoredSettings.Save();
        }
    }

    /// Records an answer from the form: the status becomes obtained. Caller holds the consent state's lock.
    internal static void AnswerLocked(ConsentChoice choice) => Store(ConsentStatus.Obtained, choice);

    static void Store(ConsentStatus status, ConsentChoice? choice)
    {
        StoredSettings.SetInt(StatusKey, (int)status);
        if (choice is { } c) StoredSettings.SetInt(ChoiceKey, (int)c);
        StoredSettings.Save();
    }
}
