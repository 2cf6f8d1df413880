using Blockwell.Engine;

namespace Blockwell.Game.Tests.Menus;

/// Counts the sounds started, so tests can tell whether an operation played the click.
internal sealed class CountingAudio : IAudioDevice
{
    public int Plays;
    int _next;
    public int Play(SoundClip clip, float volume, bool loop) { Plays++; return ++_next; }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void PauseAll(bool paused) { }
}

/// A menu scene made in code: the run-long ad manager (its start held back, so no ad network runs) with
/// remote flags, a menu handler with a click sound, a wizard of panels with the roles of the real menu,
/// and optionally a loading screen. Interstitial requests are counted through the log: the flags refuse
/// interstitials, and the ad manager writes one line for each request it refuses.
internal sealed class MenuFixture : IDisposable
{
    public const string InterstitialRefused = "Remote Config: showOverAllAds or showInterstitial is false. Skipping Interstitial.";
    public const string RewardedRefused = "Remote Config: showOverAllAds or showRewarded is false.";
    public const string MrecCapped = "Remote Config: capMrecBanner is true. Skipping ShowMREC on count: ";

    public readonly FlowContent Content = new("Menu", "Game");
    public readonly Host Host = new() { RethrowHookExceptions = true };
    public readonly OfflinePlatformServices Platform = new() { InternetReachable = true };
    public readonly CountingAudio Sound = new();
    public readonly AdsManager Ads;
    public readonly ZentrixInitOnly Flags;
    public readonly MainMenuHandler Menu;
    public readonly Loading? Loading;
    public readonly UiText CoinLabel;
    public SceneObject[] Panels = Array.Empty<SceneObject>();
    readonly IPlatformServices _platformBefore = Engine.Platform.Services;

    /// panels: how many wizard panels (the real menu has 14); loading: whether there is a loading screen.
    public MenuFixture(int panels = 14, bool loading = true, bool start = true)
    {
        Engine.Platform.Services = Platform;
        Audio.Device = Sound;
        Scenes.Start(Host, "Menu");

        var ads = new SceneObject("AdsManager");
        ads.AddComponent<AdNetworkVexad>().Enabled = false;
        Ads = ads.AddComponent<AdsManager>();
        Ads.Enabled = false;                  // its start (privacy dialog, ad network) stays out of these tests
        Flags = new SceneObject("RemoteConfig").AddComponent<ZentrixInitOnly>();
        Flags.Enabled = false;                // no remote fetch
        Flags.showInterstitial = false;       // every interstitial request leaves a log line
        Flags.capMrecBanner = true;           // a second MREC request in a row leaves a log line

        var menuObject = new SceneObject("Menu");
        menuObject.SetActive(false);
        Menu = menuObject.AddComponent<MainMenuHandler>();
        var clic = menuObject.AddComponent<AudioSource>();
        clic.clip = new SoundClip("click", new short[] { 0, 1000, 0 }, 1, 44100);
        Menu.clic = clic;
        CoinLabel = Label("Coins");
        Menu.coinText = new UiText?[] { CoinLabel, null, Label("MoreCoins") };
        Menu.exitPanel = Inactive("ExitPanel");
        Menu.settingPanel = Inactive("SettingsPanel");
        Menu.soundOn = Inactive("SoundOn");
        Menu.soundOff = Inactive("SoundOff");
        Menu.privacyURL = "https://blockwell.example/privacy";
        Menu.moreGamesURL = "https://blockwell.example/games";
        Menu.rateUsURL = "https://blockwell.example/rate";
        if (loading) Loading = Menu.loadingPanel = MakeLoading();
        if (panels > 0) BuildWizard(panels);
        if (start) Start();
    }

    public void Start()
    {
        Menu.Object.SetActive(true);
        Host.Step();
    }

    public int Interstitials => Content.Count(InterstitialRefused);
    public int MrecSkips => Content.Lines.Count(l => l.Text.StartsWith(MrecCapped, StringComparison.Ordinal));

    static SceneObject Inactive(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    static UiText Label(string name) => new SceneObject(name).AddComponent<UiText>();

    Loading MakeLoading()
    {
        var screen = Inactive("LoadingScreen");
        var loading = screen.AddComponent<Loading>();
        var fill = new SceneObject("Fill");
        fill.SetParent(screen, keepWorld: false);
        loading.fillImage = fill.AddComponent<UiImage>();
        loading.fillTime = 0.2f;
        loading.sceneName = "Game";
        return loading;
    }

    /// A button with the given children (by name, in order): "Marker" is a selection marker (hidden at first), "Lock" a lock icon.
    public static UiButton Button(SceneObject parent, string name, params string[] children)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        foreach (var child in children)
        {
            var c = new SceneObject(child);
            c.SetParent(o, keepWorld: false);
            if (child == "Marker") c.SetActive(false);
        }
        return o.AddComponent<UiButton>();
    }

    static UiInputField Field(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        return o.AddComponent<UiInputField>();
    }

    public LockableTwoButtonPanelData Lockable(int panel, SceneObject parent) => new()
    {
        panelIndex = panel,
        firstButton = Button(parent, "First", "Marker"),
        secondButton = Button(parent, "Second", "Marker", "Lock"),
    };

    void BuildWizard(int count)
    {
        Panels = new SceneObject[count];
        for (int i = 0; i < count; i++) Panels[i] = Inactive($"Panel{i}");
        Menu.allPanels = Panels;
        SceneObject? P(int i) => i < count ? Panels[i] : null;
        if (P(0) is { } p0)
        {
            Menu.nameInputField = Field(p0, "Name");
            Menu.ageInputField = Field(p0, "Age");
        }
        if (P(1) is { } p1)   // the third flag has no marker
            Menu.flagButtons = new UiButton?[] { Button(p1, "Flag0", "Marker"), Button(p1, "Flag1", "Marker"), Button(p1, "Flag2"), null, Button(p1, "Flag4", "Marker") };
        if (P(4) is { } p4) Menu.worldNameInputField = Field(p4, "World");
        var lockables = new List<LockableTwoButtonPanelData?>();
        foreach (int i in new[] { 5, 6, 7, 8, 10, 11, 12, 13 })
            if (P(i) is { } p) lockables.Add(Lockable(i, p));
        lockables.Add(null);
        Menu.lockablePanels = lockables.ToArray();
        if (P(9) is { } p9)
        {
            Menu.panel9FirstButton = Button(p9, "First", "Marker");
            Menu.panel9SecondButton = Button(p9, "Second", "Marker");
        }
    }

    public LockableTwoButtonPanelData LockableAt(int panel) => Menu.lockablePanels!.First(l => l?.panelIndex == panel)!;

    /// Steps frames until the loading screen has finished its run (or at once without one).
    public void Settle()
    {
        if (Loading == null) return;
        var wallDeadline = DateTime.UtcNow.AddSeconds(20);
        for (int i = 0; i < 1000 && Loading.Object.ActiveSelf && Loading.IsRunning && DateTime.UtcNow < wallDeadline; i++)
        {
            if (Loading.AsyncOperation is { IsReady: false }) { Thread.Sleep(1); i--; }   // the background load needs real time
            Host.Step();
        }
        Host.Step();
    }

    /// The panels shown now, by number.
    public int[] Shown() => Enumerable.Range(0, Panels.Length).Where(i => Panels[i].ActiveSelf).ToArray();

    public void Next(int times = 1)
    {
        for (int i = 0; i < times; i++) { Menu.NextPanelButton(); Settle(); }
    }

    public void Dispose()
    {
        Host.Dispose();
        Content.Dispose();
        Engine.Platform.Services = _platformBefore;
    }
}
