/*
 * Runs the game manager's button methods against a HUD, ad break and loading panel put together in
 * code, with no real ad network. The constructor builds each object inactive, fills in its fields
 * and then activates HUD, ad break and manager in that order before the first frame. Tests call
 * the button methods directly and read the results from panels, Time.Scale, stored coins, the
 * count of clicks and the log of refused interstitials. AdBreakWaiting finds out by experiment
 * whether the ad break's timer runs, and Settle carries a scene change through to its end.
 */
using Blockwell.Engine;
using Blockwell.Game.Tests.Menus;

namespace Blockwell.Game.Tests._Gameplay;

/// The game manager's flow buttons in a game scene made in code: pause and resume, restart, home and the
/// 50-coin rewarded video, with the HUD, the ad break and the (held back) ad manager beside them.
public sealed class GameFlowTests : IDisposable
{
    readonly FlowContent _content = new("Game", "MainMenu");
    readonly Host _host = new() { RethrowHookExceptions = true };
    readonly OfflinePlatformServices _platform = new() { InternetReachable = true };
    /// <summary>
    /// Taken before the constructor body replaces the services, so Dispose can hand back the
    /// earlier ones.
    /// </summary>
    readonly IPlatformServices _platformBefore = Platform.Services;
    readonly CountingAudio _sound = new();
    readonly AdsManager _ads;
    readonly ZentrixInitOnly _flags;
    readonly UIManager _ui;
    readonly GameManager _game;
    readonly FreeModeAD _adBreak;
    readonly Loading _loading;
    readonly UiText _coins;

    public GameFlowTests()
    {
        Platform.Services = _platform;
        Audio.Device = _sound;
        Scenes.Start(_host, "Game");
        var adsObject = new SceneObject("AdsManager");
        adsObject.AddComponent<AdNetworkVexad>().Enabled = false;
        _ads = adsObject.AddComponent<AdsManager>();
        _ads.Enabled = false;                                     // no privacy dialog, no ad network
        _flags = new SceneObject("RemoteConfig").AddComponent<ZentrixInitOnly>();
        _flags.Enabled = false;
        _flags.showInterstitial = false;                          // each interstitial request is logged

        var hud = new SceneObject("HUD");
        // An inactive object keeps its components' enable hooks from running while their fields
        // are still empty. The ad break and the manager below are built the same way.
        hud.SetActive(false);
        _ui = hud.AddComponent<UIManager>();
        _ui.click = hud.AddComponent<AudioSource>();
        _ui.click.clip = new SoundClip("click", new short[] { 0, 900, 0 }, 1, 44100);
        _ui.pausePanel = Child(hud, "PausePanel", active: false);
        _coins = Child(hud, "Coins").AddComponent<UiText>();
        // The empty second slot makes sure that showing the coins copes with a text that is not
        // assigned.
        _ui.coinText = new UiText?[] { _coins, null };
        var loadingObject = Child(hud, "LoadingPanel", active: false);
        _loading = loadingObject.AddComponent<Loading>();
        _loading.fillImage = Child(loadingObject, "Fill").AddComponent<UiImage>();
        _loading.fillTime = 0.5f;
        _loading.sceneName = "Game";
        _ui.loadingPanel = loadingObject;

        var breakObject = new SceneObject("FreeModeAD");
        breakObject.SetActive(false);
        _adBreak = breakObject.AddComponent<FreeModeAD>();
        _adBreak.freeModeAdPanel = Child(breakObject, "Panel", active: false);

        var managerObject = new SceneObject("GameManager");
        managerObject.SetActive(false);
        _game = managerObject.AddComponent<GameManager>();
        _game.world = new SceneObject("World");
        // Starts hidden so that a test can see the manager switch the world on.
        _game.world.SetActive(false);
        var tool = new SceneObject("Axe");
        tool.SetActive(false);
        _game.player = tool.AddComponent<MiniPlayer>();

        // The HUD and the ad break are activated before the manager, so both are already up when
        // its hooks run.
        hud.SetActive(true);
        breakObject.SetActive(true);
        managerObject.SetActive(true);
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
        Platform.Services = _platformBefore;
    }

    static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Counts requests by their refusals: with showInterstitial off, each request leaves this
    /// message in the log and no ad opens.
    /// </summary>
    int Interstitials => _content.Count(MenuFixture.InterstitialRefused);

    /// Whether the ad break's 60-second wait is running: its panel, put up by hand, is taken down when the
    /// wait ends without an interstitial ready.
    bool AdBreakWaiting()
    {
        // Game time has to run for the wait to pass, even in a paused game, so the scale is forced
        // to 1 here and the caller's value is put back at the end.
        float scale = Time.Scale;
        Time.Scale = 1f;
        _adBreak.freeModeAdPanel!.SetActive(true);
        // 61 * 60 = 3660 frames, which at 1/60 s a frame is 61 s, one second more than the wait.
        // The probe really runs the scene for that long, so anything else on a timer moves on too.
        for (int i = 0; i < 61 * 60; i++) _host.Step();
        bool waiting = !_adBreak.freeModeAdPanel.ActiveSelf;
        _adBreak.freeModeAdPanel.SetActive(false);
        Time.Scale = scale;
        return waiting;
    }

    [Fact]
    public void The_scene_start_hides_the_mrec_the_wizard_left_requested()
    {
        Assert.True(_game.world!.ActiveSelf);
        _ads.ShowMREC();
        Assert.True(_ads.MrecStatus);
        // The first manager has already started, so a second one is needed to see the start again.
        // Its world and player are set before the step, which is when its start code hides the
        // banner.
        var second = new SceneObject("GameManager2").AddComponent<GameManager>();
        second.world = new SceneObject("World2");
        second.player = new SceneObject("Axe2").AddComponent<MiniPlayer>();
        _host.Step();
        Assert.False(_ads.MrecStatus);
    }

    [Fact]
    public void Pausing_shows_the_panel_stops_the_ad_break_asks_for_an_interstitial_and_stops_game_time()
    {
        // Shows that the wait was running beforehand; without this, the False at the end would not
        // prove that the pause stopped it.
        Assert.True(AdBreakWaiting());
        _game.OnPauseButtonClick();
        Assert.True(_game.IsPause);
        Assert.True(_ui.pausePanel!.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(1, Interstitials);
        Assert.Equal(1, _sound.Plays);
        Assert.False(AdBreakWaiting());
    }

    [Fact]
    public void Pressing_pause_twice_resumes_with_the_panel_hidden_and_the_ad_break_running()
    {
        _game.OnPauseButtonClick();
        _game.OnPauseButtonClick();
        Assert.False(_game.IsPause);
        Assert.False(_ui.pausePanel!.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(1, Interstitials);               // resuming asks for none
        Assert.Equal(2, _sound.Plays);
        Assert.True(AdBreakWaiting());
    }

    [Fact]
    public void A_closed_interstitial_restores_time_but_the_game_stays_paused_until_the_next_press()
    {
        _game.OnPauseButtonClick();
        Time.Scale = 1f;                               // what closing the interstitial does
        // Running time alone does not bring the ad break back: the pause stopped it, and only
        // resuming starts it again.
        Assert.False(AdBreakWaiting());
        Assert.True(_game.IsPause);
        Assert.True(_ui.pausePanel!.ActiveSelf);
        // The press goes by IsPause and not by the time scale. Time already runs here, yet the
        // game still counts as paused, so this press resumes it.
        _game.OnPauseButtonClick();
        Assert.False(_game.IsPause);
        Assert.False(_ui.pausePanel.ActiveSelf);
        Assert.True(AdBreakWaiting());
    }

    /// <summary>
    /// Without stored coins the count starts at 0 and ends at 50; with 120 stored it ends at 170,
    /// so the reward is added to the balance and does not replace it.
    /// </summary>
    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 170)]
    public void A_paid_rewarded_video_adds_50_coins_shows_them_clicks_and_resumes_the_ad_break(bool stored, int expected)
    {
        if (stored) StoredSettings.SetInt("Coins", 120);
        _game.OnWatchAdButtonClick();
        // The click belongs to the payment: pressing the button makes no sound, and the one play
        // counted below comes with the reward.
        Assert.Equal(0, _sound.Plays);
        _adBreak.HideAD();                             // as when the video was ready and the break was suspended
        _ads.InvokeReward();
        Assert.Equal(expected, StoredSettings.GetInt("Coins"));
        Assert.Equal(expected.ToString(), _coins.text);
        Assert.Equal(1, _sound.Plays);
        Assert.True(AdBreakWaiting());
    }

    [Fact]
    public void With_no_video_ready_the_ad_break_keeps_running_and_nothing_is_paid()
    {
        _game.OnWatchAdButtonClick();
        _game.OnPauseButtonClick();                    // an interstitial request drops the waiting reward
        _ads.InvokeReward();
        Assert.Equal(0, StoredSettings.GetInt("Coins"));
        // The pause above stopped the ad break, so the game has to be resumed before its wait can
        // be checked.
        _game.OnPauseButtonClick();
        Assert.True(AdBreakWaiting());
    }

    [Fact]
    public void Home_from_a_paused_game_loads_the_main_menu_with_time_running()
    {
        _game.OnPauseButtonClick();
        _game.OnHomeButtonClick();
        Assert.Equal(1f, Time.Scale);
        // The loading panel was set up to load "Game"; Home has to change its target before
        // showing it.
        Assert.Equal("MainMenu", _loading.sceneName);
        Assert.True(_ui.loadingPanel!.ActiveSelf);
        // One click for the pause and one for Home.
        Assert.Equal(2, _sound.Plays);
        Settle();
        Assert.Equal("MainMenu", Scenes.ActiveName);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Restart_reloads_the_game_scene_with_time_running()
    {
        Time.Scale = 0f;                               // behind the objective panel
        _game.OnRestartButtonClick();
        Assert.Equal(1f, Time.Scale);
        Assert.Equal("Game", _loading.sceneName);
        Settle();
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.Null(Scene.Find("HUD"));                // a fresh copy of the scene replaced this one
    }

    /// <summary>
    /// Steps frames until the active scene is a different one, for at most 20 s of real time. It
    /// sleeps 1 ms while the load is not ready, to leave the loading work time to proceed. Call it
    /// before the change has happened: the scene active on entry is the one it waits to see
    /// replaced.
    /// </summary>
    void Settle()
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var root = Scene.Active;
        while (Scene.Active == root && DateTime.UtcNow < deadline)
        {
            if (_loading.AsyncOperation is { IsReady: false }) Thread.Sleep(1);
            _host.Step();
        }
        // The loop also ends when time runs out, so this turns a load that never finished into a
        // failure.
        Assert.NotSame(root, Scene.Active);
    }
}
