using Blockwell.Engine;

namespace Blockwell.Game.Tests.Menus;

/// The menu's start and its buttons outside the wizard: coins, settings, exit, addresses, the watch-ad
/// reward and the sound switch.
[Collection(SharedStateCollection.Name)]
public sealed class MainMenuButtonTests
{
    [Fact]
    public void The_start_sets_time_going_creates_the_coin_balance_shows_it_and_asks_for_the_banner()
    {
        using var f = new MenuFixture(start: false);
        Time.Scale = 0f;
        f.Start();
        Assert.Equal(1f, Time.Scale);
        Assert.True(StoredSettings.HasKey("Coins"));
        // The fallback of -1 tells a balance stored as 0 from one that was never stored.
        Assert.Equal(0, StoredSettings.GetInt("Coins", -1));
        Assert.Equal("0", f.CoinLabel.text);
        Assert.True(f.Ads.BannerStatus);
        Assert.Equal(0, f.Sound.Plays);
    }

    [Fact]
    public void A_stored_balance_is_kept_and_shown_on_every_set_label()
    {
        using var f = new MenuFixture(start: false);
        StoredSettings.SetInt("Coins", 120);
        f.Start();
        Assert.Equal(120, StoredSettings.GetInt("Coins"));
        // The label array may hold empty slots, which are skipped; the two labels that are set
        // must both show the balance.
        Assert.Equal(new[] { "120", "120" }, f.Menu.coinText!.Where(t => t != null).Select(t => t!.text));
    }

    [Theory]
    [InlineData(false, 50)]
    [InlineData(true, 170)]
    public void A_paid_watch_ad_reward_adds_50_coins_and_shows_them_at_once(bool stored, int expected)
    {
        using var f = new MenuFixture();
        // Stored after the menu has started, so the payment must add to the stored balance: 120 +
        // 50 = 170. A balance remembered from the start would give 50.
        if (stored) StoredSettings.SetInt("Coins", 120);
        int clicks = f.Sound.Plays;
        f.Menu.OnWatchAdButtonClick();
        Assert.Equal(stored ? 120 : 0, StoredSettings.GetInt("Coins"));   // nothing until it is earned
        f.Ads.InvokeReward();
        Assert.Equal(expected, StoredSettings.GetInt("Coins"));
        Assert.Equal(expected.ToString(), f.CoinLabel.text);
        Assert.Equal(clicks, f.Sound.Plays);        // no click for this button
        f.Ads.InvokeReward();                       // paid once
        Assert.Equal(expected, StoredSettings.GetInt("Coins"));
    }

    [Fact]
    public void Offline_the_watch_ad_button_pays_nothing()
    {
        using var f = new MenuFixture();
        f.Platform.InternetReachable = false;
        f.Menu.OnWatchAdButtonClick();
        // The offline request must not have left a reward behind that a later payment could find.
        f.Ads.InvokeReward();
        Assert.Equal(0, StoredSettings.GetInt("Coins"));
        Assert.Equal("0", f.CoinLabel.text);
    }

    [Fact]
    public void Settings_and_exit_toggle_their_panels_and_only_opening_exit_asks_for_an_interstitial()
    {
        using var f = new MenuFixture();
        int clicks = f.Sound.Plays;
        f.Menu.OnSettingButtonClick();
        Assert.True(f.Menu.settingPanel!.ActiveSelf);
        f.Menu.OnSettingButtonClick();
        Assert.False(f.Menu.settingPanel.ActiveSelf);
        Assert.False(f.Menu.IsSettingOpen);

        f.Menu.OnExitButtonClick();
        Assert.True(f.Menu.exitPanel!.ActiveSelf);
        Assert.True(f.Menu.IsExitOpen);
        Assert.Equal(1, f.Interstitials);
        f.Menu.OnExitButtonClick();
        Assert.False(f.Menu.exitPanel.ActiveSelf);
        Assert.Equal(1, f.Interstitials);
        // Two toggles of each panel make four clicks, so closing a panel sounds as well as opening
        // it.
        Assert.Equal(clicks + 4, f.Sound.Plays);
        Assert.False(f.Platform.QuitRequested);
    }

    [Fact]
    public void Opening_exit_drops_a_pending_reward()
    {
        using var f = new MenuFixture();
        f.Menu.OnWatchAdButtonClick();
        // Opening the panel requests an interstitial, and such a request discards the waiting
        // reward, so the payment below finds nothing.
        f.Menu.OnExitButtonClick();
        f.Ads.InvokeReward();
        Assert.Equal(0, StoredSettings.GetInt("Coins"));
    }

    [Fact]
    public void Yes_on_the_exit_panel_quits()
    {
        using var f = new MenuFixture();
        f.Menu.OnExitYesButton();
        Assert.True(f.Platform.QuitRequested);
        Assert.Equal(1, f.Sound.Plays);
    }

    /// <summary>
    /// The method names are looked up by reflection and invoked without arguments, so each handler
    /// must stay public and parameterless.
    /// </summary>
    public static TheoryData<string, string> Addresses => new()
    {
        { nameof(MainMenuHandler.OnPrivacyButtonClick), "https://blockwell.example/privacy" },
        { nameof(MainMenuHandler.OnMoreGamesButtonClick), "https://blockwell.example/games" },
        { nameof(MainMenuHandler.OnRateUsButtonClick), "https://blockwell.example/rate" },
    };

    [Theory, MemberData(nameof(Addresses))]
    public void The_address_buttons_click_and_open_their_address(string operation, string url)
    {
        using var f = new MenuFixture();
        typeof(MainMenuHandler).GetMethod(operation)!.Invoke(f.Menu, null);
        Assert.Equal(new[] { url }, f.Platform.OpenedUrls);
        Assert.Equal(1, f.Sound.Plays);
    }

    [Fact]
    public void Rate_us_without_an_address_only_clicks_and_a_refused_address_is_logged()
    {
        using var f = new MenuFixture();
        f.Menu.rateUsURL = "";
        f.Menu.OnRateUsButtonClick();
        Assert.Empty(f.Platform.OpenedUrls);
        Assert.Equal(1, f.Sound.Plays);
        f.Menu.privacyURL = "file:///etc/passwd";
        f.Menu.OnPrivacyButtonClick();
        Assert.Empty(f.Platform.OpenedUrls);
        Assert.Contains((LogLevel.Warning, "Could not open the address \"file:///etc/passwd\"."), f.Content.Lines);
    }

    [Fact]
    public void Play_clicks_and_loads_the_game_through_the_loading_screen()
    {
        using var f = new MenuFixture();
        f.Menu.PlayButton();
        Assert.Equal(1, f.Sound.Plays);
        Assert.True(f.Loading!.Object.ActiveSelf);
        // The button only brings up the loading screen; the scene changes once that run has been
        // stepped to its end.
        f.Settle();
        Assert.Equal("Game", Scenes.ActiveName);
    }

    [Fact]
    public void The_sound_switch_is_stored_shown_and_mutes_every_sound()
    {
        using var f = new MenuFixture();
        Assert.True(f.Menu.soundOn!.ActiveSelf);     // on when nothing is stored
        Assert.False(f.Menu.soundOff!.ActiveSelf);
        // The argument is the new state, 0 for off and 1 for on, and is stored unchanged under
        // "Sound".
        f.Menu.SoundButtonClick(0);
        Assert.Equal(0, StoredSettings.GetInt("Sound", -1));
        Assert.True(Audio.Muted);
        Assert.False(f.Menu.soundOn.ActiveSelf);
        Assert.True(f.Menu.soundOff.ActiveSelf);
        int plays = f.Sound.Plays;
        f.Menu.OnButtonClickSound();
        Assert.Equal(plays, f.Sound.Plays);          // muted: no click
        f.Menu.SoundButtonClick(1);
        Assert.False(Audio.Muted);
        Assert.Equal(1, StoredSettings.GetInt("Sound"));
        Assert.True(f.Menu.soundOn.ActiveSelf);
        // The sound has to be unmuted before the click is played, or switching it on would be
        // silent and the count would not rise.
        Assert.Equal(plays + 1, f.Sound.Plays);      // the switch's own click, now audible
    }

    [Fact]
    public void A_stored_sound_off_is_applied_when_the_menu_starts()
    {
        using var f = new MenuFixture(start: false);
        // Must be stored before Start, since that is when the menu reads it and sets both the mute
        // and the icons.
        StoredSettings.SetInt("Sound", 0);
        f.Start();
        Assert.True(Audio.Muted);
        Assert.True(f.Menu.soundOff!.ActiveSelf);
        Assert.False(f.Menu.soundOn!.ActiveSelf);
    }
}
