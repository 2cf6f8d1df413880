using System.Globalization;
using Blockwell.Engine;

namespace Blockwell.Game;

/// A pop-up for a lost connection with a retry; the scene decides when it is shown.
public sealed class NoInternetPopup : Component
{
    [SceneField] SceneObject? Popup = null;
    [SceneField] bool PauseTimeScale = false;
    [SceneField] bool MuteAudioListner = false;

    protected override void OnEnable() => Scenes.ActiveChanged += OnActiveSceneChanged;

    protected override void OnDisable() => Scenes.ActiveChanged -= OnActiveSceneChanged;

    void OnActiveSceneChanged(string oldScene, string newScene)
    {
        if (!AdConstants.AdsRemoved) CheckInternet();
    }

    /// Hides the pop-up and brings the banners back once the internet is reachable; otherwise the toast.
    public void Retry()
    {
        if (Platform.InternetReachable)
        {
            ShowPopup(false);
            AdsManager.Instance?.ResumeAllBanners();
        }
        else ShowToast();
    }

    /// Shows or hides the pop-up, pausing game time and sound with it as the scene asks.
    public void ShowPopup(bool value)
    {
        Popup?.SetActive(value);
        if (PauseTimeScale) Time.Scale = value ? 0f : 1f;
        if (MuteAudioListner) Audio.Paused = value;
    }

    /// Outside English, opens the network settings; in English nothing.
    public void ShowToast()
    {
        if (!IsEnglish(CultureInfo.CurrentUICulture)) OpenWifiSettings();
    }

    /// Opens the system's network settings where there is a safe way to, else logs a warning.
    public void OpenWifiSettings()
    {
        if (!NetworkSettings.Open())
            Log.Warning("NoInternetPopup: this system has no network settings page the game can open; connect to a network in the system settings.");
    }

    /// Has no effect.
    public void CheckInternet() { }

    // The invariant culture (no language set, as on a bare Linux shell) counts as English.
    internal static bool IsEnglish(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName is "en" or "iv";
}
