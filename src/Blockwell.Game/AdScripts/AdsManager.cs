using System.Collections;
using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game;

/// Owns all advertising of the game: the banner, the MREC, interstitials, rewarded and app-open
/// advertisements. One manager lives from the first scene to the end of the run; it asks once for the
/// privacy policy to be accepted, watches the internet connection, starts the ad network and applies the
/// rules that decide whether a requested advertisement is shown. All of its state is on the main thread.
public sealed partial class AdsManager : Component
{
    /// Version of the ad kit.
    public const float AdsVersion = 1.0f;

    /// The one live ad manager.
    public static AdsManager? Instance { get; private set; }

    /// When true, app-open advertisements are neither loaded nor shown.
    public bool IsForFamily;
    /// Use the ad SDK's test ad units.
    public bool TestAds;
    [SceneField] AdNetworkVexad? Vexad;
    public string AppID = "";
    public string BannerID = "";
    public string MrecID = "";
    public string InterstitialID = "";
    public string RewardedID = "";
    public string AppOpenID = "";
    public BannerWidth BannerSize = BannerWidth.Full;
    public AdPosition BannerPos = AdPosition.Top;
    public AdPosition MrecPos = AdPosition.BottomLeft;
    /// The banner is wanted on screen.
    public bool BannerStatus;
    /// The MREC is wanted on screen.
    public bool MrecStatus;
    bool BannerWasActive;
    bool MrecWasActive;
    /// Linked from the privacy dialog.
    public string PrivacyPolicyUrl = AdsData.PlaceholderPrivacyPolicyUrl;
    Action? OnRewardComplete;
    /// Raised once the ad network has finished starting.
    public static event OnAdnetworkInit? OnVexadInitSuccess;
    /// The no-internet dialog is on screen.
    public bool isInternetDialogShowing;
    int mrecDisplayCounter;
    float interstitialTimer;
    int NextInterstitialDelay = 10;
    bool ReadyForAppOpen;
    float AppOpenTimer;
    int NextAppOpenDelay = 10;

    bool _isCopy;

    internal const string PrivacyPolicyAcceptedKey = "PrivacyPolicyAccepted";
    internal const string PrivacyTitle = "Privacy Policy", PrivacyButton = "CONTINUE";
    internal const string NoInternetTitle = "No Internet Connection", NoInternetButton = "OK";
    internal const string NoInternetMessage = "Internet is not reachable. Please connect to the internet to continue.";

    /// The adapter the manager drives (set in the scene).
    public AdNetworkVexad? Network => Vexad;

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            _isCopy = true;
            Enabled = false;
            Scene.Remove(Object);
            return;
        }
        Instance = this;
        Scene.Keep(Object);
        Vexad ??= GetComponent<AdNetworkVexad>();
        var data = AdsData.Load();
        if (data == null) return;
        AppID = data.AppID;
        TestAds = data.TestAds;
        BannerID = data.BannerID;
        MrecID = data.MrecID;
        InterstitialID = data.InterstitialID;
        RewardedID = data.RewardedID;
        AppOpenID = data.AppOpenID;
        PrivacyPolicyUrl = data.PrivacyPolicyUrl;
        BannerSize = data.BannerSize;
        BannerPos = data.BannerPos;
        MrecPos = data.MrecPos;
    }

    protected override void OnStart()
    {
        if (_isCopy) return;
        Screen.KeepAwake = true;
        ThreadDispatcher.Initialize();
        StartRoutine(InternetWatchCo());
        if (StoredSettings.GetInt(PrivacyPolicyAcceptedKey) != 0) CallLater(nameof(Initialize_AdNetworks), 5f);
        else ShowPrivacyPolicyDialog();
    }

    protected override void OnRemove()
    {
        if (Instance == this) Instance = null;
    }

    internal static void RaiseVexadInitSuccess() => OnVexadInitSuccess?.Invoke();

    /// Shows the privacy dialog; CONTINUE stores the acceptance and starts the ad network 5 seconds later.
    public void ShowPrivacyPolicyDialog()
    {
        string message = "To use " + HtmlText.Escape(Platform.ProductName)
            + " you must affirm that you reviewed and acknowledged our <a href='" + HtmlText.Escape(PrivacyPolicyUrl)
            + "'>Privacy Policy</a>, Please press CONTINUE if you choose to start using our app.";
        UiDialog.FromHtml(PrivacyTitle, message, cancelable: false)
            .AddButton(PrivacyButton, OnPrivacyPolicyContinue)
            .Show();
        Log.Info("Privacy Policy dialog shown.");
    }

    // The dialog's listener, off the main thread: store the acceptance and queue the rest.
    void OnPrivacyPolicyContinue()
    {
        StoredSettings.SetInt(PrivacyPolicyAcceptedKey, 1);
        StoredSettings.Save();
        ThreadDispatcher.Enqueue(() => CallLater(nameof(Initialize_AdNetworks), 5f));
    }

    /// Shows the no-internet dialog unless it is already showing; OK closes it.
    public void ShowNoInternetDialog()
    {
        if (isInternetDialogShowing) return;
        isInternetDialogShowing = true;
        new UiDialog(NoInternetTitle, StyledText.Plain(NoInternetMessage), cancelable: false)
            .AddButton(NoInternetButton, () => ThreadDispatcher.Enqueue(() => isInternetDialogShowing = false))
            .Show();
        Log.Info("No Internet Connection dialog shown.");
    }

    // Runs for the life of the manager; stands still while the time scale is 0.
    IEnumerator InternetWatchCo()
    {
        while (true)
        {
            if (!AdConstants.InternetAvailable && !isInternetDialogShowing) ShowNoInternetDialog();
            yield return Wait.Seconds(1f);
        }
    }

    /// Starts the ad network once the internet is reachable (called by name after a delay).
    public void Initialize_AdNetworks() => StartRoutine(InitializeAdNetworksCo());

    IEnumerator InitializeAdNetworksCo()
    {
        while (!AdConstants.InternetAvailable) yield return Wait.RealSeconds(5f);
        yield return Wait.Seconds(1f);
        if (ZentrixInitOnly.Instance is { showOverAllAds: false })
        {
            Log.Info("Remote Config: showOverAllAds is false. Vexad Initialization & loading skipped.");
            yield break;
        }
        Vexad?.Initialize();
    }

    /// SDK notice, on the SDK's thread: a return to the foreground queues <see cref="ShowAppOpen"/>.
    public void OnAppStateChanged(AppState state)
    {
        if (state == AppState.Foreground) ThreadDispatcher.Enqueue(ShowAppOpen);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused || !ReadyForAppOpen) return;
        ReadyForAppOpen = false;
        OnAppStateChanged(AppState.Foreground);
    }
}
