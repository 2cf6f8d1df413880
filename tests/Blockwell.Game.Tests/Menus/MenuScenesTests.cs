/*
 * Loads the authored scenes through the engine and compares their objects, references and button
 * bindings with what the menu code relies on. The constructor points the content root at the
 * repository and swaps in offline platform services, and Dispose puts the static state back. Each
 * test that needs a scene makes its own host, mostly through BuildMenu, and disposes it before the
 * class is disposed. Most checks look at the loaded scene without running a frame; the splash and
 * sound tests step the host because they test behaviour.
 */
using Blockwell.Engine;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.Menus;

/// The splash and main-menu scenes as authored in content/: what they hold and how their buttons are bound.
public sealed class MenuScenesTests : IDisposable
{
    readonly OfflinePlatformServices _platform = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the services from before
    /// the replacement, ready for Dispose to put back.
    /// </summary>
    readonly IPlatformServices _platformBefore = Platform.Services;
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public MenuScenesTests()
    {
        ContentRoot.Path = RepoContent();
        Platform.Services = _platform;
        Log.Line += OnLine;
    }

    void OnLine(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

    /// <summary>
    /// Log.Line, Platform.Services and Time.Scale are static, so whatever a test left in them would
    /// reach the tests that run later.
    /// </summary>
    public void Dispose()
    {
        Log.Line -= OnLine;
        Platform.Services = _platformBefore;
        Time.Scale = 1f;
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds content/scenes/MainMenu.json and
    /// returns that folder's content directory. Passing the root without a match throws, so a wrong
    /// checkout shows up here and not as a missing scene later.
    /// </summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "MainMenu.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    [Fact]
    public void The_scene_list_runs_consent_splash_menu_game()
    {
        Assert.Equal(new[] { "Consent", "SplashScreen", "MainMenu", "Game" }, Scenes.List);
    }

    [Fact]
    public void The_splash_screen_moves_on_to_the_main_menu_after_two_seconds()
    {
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true, FixedStep = 0.1f };
        Scenes.Start(host, "SplashScreen");
        Assert.NotNull(Scene.Find("AdsManager"));           // the first scene's run-long objects came first
        // At a fixed step of 0.1 s, 20 steps make 2.0 s and the splash must still be there; the
        // next step, at 2.1 s, brings the menu.
        host.Step(20);
        Assert.Equal("SplashScreen", Scenes.ActiveName);
        host.Step();
        Assert.Equal("MainMenu", Scenes.ActiveName);
        host.Step();
        Assert.Equal("0", Scene.Find("Canvas/Home/CoinBar/CoinText")!.GetComponent<UiText>()!.text);
    }

    /// <summary>
    /// Switches to the scene but steps no frame, so a test that needs a running menu must step the
    /// host itself. The search includes inactive objects, and the handler is assumed to exist.
    /// </summary>
    static MainMenuHandler BuildMenu(Host host)
    {
        host.SwitchSceneNow(Scenes.Build("MainMenu"));
        return Scene.FindFirst<MainMenuHandler>(includeInactive: true)!;
    }

    /// <summary>
    /// Checks a reference by its place in the tree: a field that is set but points into another
    /// panel still fails.
    /// </summary>
    static bool Within(Component c, SceneObject panel) => c.Object.IsSelfOrDescendantOf(panel);

    [Fact]
    public void The_menu_holds_every_reference_and_the_wizard_panels_have_their_roles()
    {
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        var m = BuildMenu(host);
        Assert.NotNull(m.clic!.clip);
        Assert.False(m.exitPanel!.ActiveSelf);
        Assert.False(m.settingPanel!.ActiveSelf);
        Assert.NotNull(m.exitPanel.GetComponent<MedRect>());
        Assert.All(m.coinText!, t => Assert.NotNull(t));
        Assert.All(new[] { m.privacyURL, m.moreGamesURL, m.rateUsURL }, u => Assert.StartsWith("https://", u));
        Assert.NotNull(m.soundOn);
        Assert.NotNull(m.soundOff);

        var loading = m.loadingPanel!;
        Assert.Equal("Game", loading.sceneName);
        Assert.False(loading.loadObjectInstead);
        Assert.False(loading.Object.ActiveSelf);
        Assert.Equal(UiFillMethod.Horizontal, loading.fillImage!.fillMethod);
        Assert.NotNull(loading.percentageText);

        var panels = m.allPanels!;
        Assert.Equal(14, panels.Length);
        // The wizard must be authored closed, since the menu opens on the home screen and shows
        // panels one at a time.
        Assert.All(panels, p => Assert.False(p!.ActiveSelf));
        Assert.True(Within(m.nameInputField!, panels[0]!) && Within(m.ageInputField!, panels[0]!));
        Assert.True(Within(m.worldNameInputField!, panels[4]!));
        Assert.Equal(4, m.flagButtons!.Length);
        Assert.All(m.flagButtons, b => Assert.True(Within(b!, panels[1]!) && b!.Object.GetChild(0).Name == "Marker"));
        // The order of the entries is checked too. Number 9 is absent because that panel's two
        // buttons have fields of their own and carry no lock.
        Assert.Equal(new[] { 5, 6, 7, 8, 10, 11, 12, 13 }, m.lockablePanels!.Select(l => l!.panelIndex));
        foreach (var l in m.lockablePanels!)
        {
            Assert.True(Within(l!.firstButton!, panels[l.panelIndex]!) && Within(l.secondButton!, panels[l.panelIndex]!));
            // Markers and locks are found by child position, so the marker must be child 0 and the
            // lock child 1; putting a label in front of them in the scene would fail here.
            Assert.Equal("Marker", l.firstButton!.Object.GetChild(0).Name);
            Assert.Equal(new[] { "Marker", "Lock" }, new[] { 0, 1 }.Select(i => l.secondButton!.Object.GetChild(i).Name));
        }
        foreach (var b in new[] { m.panel9FirstButton!, m.panel9SecondButton! })
        {
            Assert.True(Within(b, panels[9]!));
            Assert.Equal("Marker", b.Object.GetChild(0).Name);
            // A second child is allowed, such as a label, as long as it is not a lock.
            Assert.True(b.Object.ChildCount < 2 || b.Object.GetChild(1).Name != "Lock");
        }
        // Every choice has words on it.
        foreach (var b in m.lockablePanels.SelectMany(l => new[] { l!.firstButton!, l.secondButton! }).Append(m.panel9FirstButton!))
            Assert.False(string.IsNullOrWhiteSpace(b.Object.Find("Label")!.GetComponent<UiText>()!.text));
    }

    /// The operation each button of the menu calls, by path.
    public static TheoryData<string, string> Bindings => new()
    {
        { "Canvas/Home/PlayButton", "NextPanelButton" },
        { "Canvas/Home/QuickPlayButton", "PlayButton" },
        { "Canvas/Home/WatchAdButton", "OnWatchAdButtonClick" },
        { "Canvas/Home/Buttons/SettingsButton", "OnSettingButtonClick" },
        { "Canvas/Home/Buttons/RateUsButton", "OnRateUsButtonClick" },
        { "Canvas/Home/Buttons/MoreGamesButton", "OnMoreGamesButtonClick" },
        { "Canvas/Home/Buttons/PrivacyButton", "OnPrivacyButtonClick" },
        { "Canvas/Home/Buttons/ExitButton", "OnExitButtonClick" },
        { "Canvas/SettingsPanel/Card/SoundOn", "SoundButtonClick" },
        { "Canvas/SettingsPanel/Card/SoundOff", "SoundButtonClick" },
        { "Canvas/SettingsPanel/Card/CloseButton", "OnSettingButtonClick" },
        { "Canvas/ExitPanel/Card/YesButton", "OnExitYesButton" },
        { "Canvas/ExitPanel/Card/NoButton", "OnExitButtonClick" },
    };

    [Theory, MemberData(nameof(Bindings))]
    public void Each_menu_button_calls_its_operation(string path, string operation)
    {
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        BuildMenu(host);
        // Single fails on no binding as well as on two, so a button wired twice, which would
        // toggle its panel open and shut, is caught.
        var binding = Assert.Single(Scene.Find(path)!.GetComponent<UiButton>()!.onClick.Bindings);
        Assert.Equal(operation, binding.Operation);
        Assert.IsType<MainMenuHandler>(binding.Target);
    }

    [Fact]
    public void Every_wizard_panel_has_a_back_and_a_next_button()
    {
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        var m = BuildMenu(host);
        foreach (var panel in m.allPanels!)
        {
            // The buttons are looked up by path inside each panel, so a renamed card or button
            // fails as well as a wrong binding.
            Assert.Equal("BackPanelButton", Assert.Single(panel!.Find("Card/BackButton")!.GetComponent<UiButton>()!.onClick.Bindings).Operation);
            Assert.Equal("NextPanelButton", Assert.Single(panel.Find("Card/NextButton")!.GetComponent<UiButton>()!.onClick.Bindings).Operation);
        }
    }

    [Fact]
    public void The_sound_buttons_turn_the_sound_off_and_on_again()
    {
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        var m = BuildMenu(host);
        host.Step();
        m.OnSettingButtonClick();
        // Each button shows the present state and flips it: pressing SoundOn mutes and gives way
        // to SoundOff, and pressing SoundOff reverses both.
        Scene.Find("Canvas/SettingsPanel/Card/SoundOn")!.GetComponent<UiButton>()!.Press();
        Assert.True(Audio.Muted);
        Assert.True(m.soundOff!.ActiveSelf);
        Assert.False(m.soundOn!.ActiveSelf);
        Scene.Find("Canvas/SettingsPanel/Card/SoundOff")!.GetComponent<UiButton>()!.Press();
        Assert.False(Audio.Muted);
        Assert.True(m.soundOn.ActiveSelf);
    }
}
