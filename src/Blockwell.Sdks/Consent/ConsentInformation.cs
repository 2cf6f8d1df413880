using System.Security.Cryptography;
using System.Text;
using Blockwell.Engine;

namespace Blockwell.Sdks.Consent;

/// The consent SDK's information: bring it up to date, ask whether a form is available, read the status.
/// The status and the user's answer are kept in stored settings, so a later run starts from them.
/// Every completion comes on a pool thread after a latency of the unscaled clock.
public static class ConsentInformation
{
    internal const string StatusKey = "Consent.Status", ChoiceKey = "Consent.Choice";
    internal const double UpdateLatency = 0.3, FormLatency = 0.4, EventLatency = 0.05;

    internal static readonly object Sync = new();
    static bool _updated, _formAvailable;
    static string? _deviceId;

    /// Address of the privacy policy linked from the form.
    public static string PrivacyPolicyUrl { get; set; } = "https://blockwell.example/privacy";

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
    public static string DeviceHashedId => _deviceId ??= Convert.ToHexString(
        SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName)))[..32];

    /// Brings the consent information up to date; onUpdated gets null or the error (the status is then unchanged).
    public static void Update(ConsentRequest request, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onUpdated);
        bool underAge = request.UnderAgeOfConsent;
        var debug = request.DebugSettings;
        var geography = debug?.Geography ?? DebugGeography.Disabled;
        var ids = debug?.TestDeviceIds?.ToArray() ?? Array.Empty<string>();
        SdkScheduler.Post(UpdateLatency, () =>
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
            lock (Sync)
            {
                ConsentStatus status;
                if (underAge || !inEea) status = ConsentStatus.NotRequired;
                else status = Choice != ConsentChoice.None ? ConsentStatus.Obtained : ConsentStatus.Required;
                _formAvailable = inEea && !underAge;
                _updated = true;
                Store(status, null);
            }
            onUpdated(null);
        });
    }

    /// Whether a consent form can be loaded (after an update, in a region that needs consent).
    public static bool IsFormAvailable() { lock (Sync) return _formAvailable; }

    internal static bool UpdatedThisRun { get { lock (Sync) return _updated; } }

    /// Forgets the stored status and answer (as if the app were new on this device).
    public static void Reset()
    {
        lock (Sync)
        {
            _updated = false;
            _formAvailable = false;
            StoredSettings.DeleteKey(StatusKey);
            StoredSettings.DeleteKey(ChoiceKey);
            StoredSettings.Save();
        }
    }

    /// Records an answer from the form: the status becomes obtained.
    internal static void Answer(ConsentChoice choice)
    {
        lock (Sync) Store(ConsentStatus.Obtained, choice);
    }

    static void Store(ConsentStatus status, ConsentChoice? choice)
    {
        StoredSettings.SetInt(StatusKey, (int)status);
        if (choice is { } c) StoredSettings.SetInt(ChoiceKey, (int)c);
        StoredSettings.Save();
    }

    /// The run ended: the information must be brought up to date again; the stored status stays.
    internal static void ResetState()
    {
        lock (Sync) { _updated = false; _formAvailable = false; }
        ConsentForm.ResetState();
    }
}
