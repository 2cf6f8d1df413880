/*
 * Drives the main menu from button clicks: OnStart sets up the state and connects the wizard, and
 * the click methods then toggle panels, open addresses, ask for advertisements or start the
 * loading screen. The coin balance lives in stored settings; the labels are copies that
 * UpdateTexts has to refresh after a change. Scene references and the ad manager may be missing,
 * and the step that needs them is then skipped.
 */
using System.Globalization;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The main menu's controller: coin labels, the settings and exit panels, outside addresses, the watch-ad
/// reward, and the setup wizard (MainMenuHandler.Wizard.cs) whose last step loads the game scene.
public sealed partial class MainMenuHandler : Component
{
    const string CoinsKey = "Coins";
    const int RewardCoins = 50;

    public AudioSource? clic;
    public SceneObject? exitPanel;
    public SceneObject? settingPanel;
    public Loading? loadingPanel;
    public UiText?[]? coinText;
    public string privacyURL = "";
    public string moreGamesURL = "";
    public string rateUsURL = "";
    /// <summary>
    /// This flag and openExit start false, so the scene has to begin with both panels hidden for
    /// the first click to open them.
    /// </summary>
    bool openSetting;
    bool openExit;
    public SceneObject? soundOn;
    public SceneObject? soundOff;
    public SceneObject?[]? allPanels;
    public UiInputField? nameInputField;
    public UiInputField? ageInputField;
    public UiButton?[]? flagButtons;
    public UiInputField? worldNameInputField;
    public LockableTwoButtonPanelData?[]? lockablePanels;
    public UiButton? panel9FirstButton;
    public UiButton? panel9SecondButton;
    int currentPanelIndex = -1;
    int nextPanelCounter;
    bool isShowingMrec;

    /// Number of the wizard panel on screen; -1 in the menu's home state.
    internal int CurrentPanelIndex => currentPanelIndex;
    internal int NextPanelCounter => nextPanelCounter;
    internal bool IsShowingMrec => isShowingMrec;
    internal bool IsSettingOpen => openSetting;
    internal bool IsExitOpen => openExit;

    protected override void OnStart()
    {
        // Lifts a pause left in the global time scale, such as the 0 that
        // NoInternetPopup.ShowPopup can set.
        Time.Scale = 1f;
        nextPanelCounter = 0;
        if (!StoredSettings.HasKey(CoinsKey)) StoredSettings.SetInt(CoinsKey, 0);
        UpdateTexts();
        InitializePanels();
        CheckSound();
        AdsManager.Instance?.ShowBanner();
    }

    /// <summary>
    /// Activating the loading panel is what starts the load: its OnEnable begins the run, which
    /// ends by switching to its sceneName.
    /// </summary>
    public void PlayButton()
    {
        OnButtonClickSound();
        loadingPanel?.Object.SetActive(true);
    }

    public void OnSettingButtonClick()
    {
        settingPanel?.SetActive(!openSetting);
        openSetting = !openSetting;
        OnButtonClickSound();
    }

    public void OnExitButtonClick()
    {
        if (openExit)
        {
            exitPanel?.SetActive(false);
            openExit = false;
        }
        else
        {
            exitPanel?.SetActive(true);
            openExit = true;
            // Asked for on opening only; the click that closes the panel requests no
            // advertisement.
            AdsManager.Instance?.ShowInterstitial();
        }
        OnButtonClickSound();
    }

    public void OnExitYesButton()
    {
        OnButtonClickSound();
        Platform.Quit();
    }

    public void OnPrivacyButtonClick()
    {
        OnButtonClickSound();
        OpenAddress(privacyURL);
    }

    public void OnMoreGamesButtonClick()
    {
        OnButtonClickSound();
        OpenAddress(moreGamesURL);
    }

    /// Plays the click and opens the store page for a rating, when the scene gives one.
    public void OnRateUsButtonClick()
    {
        OnButtonClickSound();
        if (!string.IsNullOrEmpty(rateUsURL)) OpenAddress(rateUsURL);
    }

    public void OnWatchAdButtonClick() => AdsManager.Instance?.ShowRewarded(PayWatchAdReward);

    /// <summary>
    /// Runs as the payout callback given to ShowRewarded. The balance is read at that moment, so
    /// 120 coins become 170, and the labels are refreshed after the new value is stored.
    /// </summary>
    void PayWatchAdReward()
    {
        StoredSettings.SetInt(CoinsKey, StoredSettings.GetInt(CoinsKey, 0) + RewardCoins);
        UpdateTexts();
    }

    public void OnButtonClickSound() => clic?.Play();

    /// Shows the stored coin balance on every set coin label.
    public void UpdateTexts()
    {
        if (coinText == null) return;
        string coins = StoredSettings.GetInt(CoinsKey, 0).ToString(CultureInfo.InvariantCulture);
        foreach (var label in coinText)
            if (label != null) label.text = coins;
    }

    /// <summary>
    /// A false result from the platform ends in a logged warning, and the menu carries on.
    /// </summary>
    static void OpenAddress(string url)
    {
        if (!Platform.OpenUrl(url)) Log.Warning($"Could not open the address \"{url}\".");
    }
}
