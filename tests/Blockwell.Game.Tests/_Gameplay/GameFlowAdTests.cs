using Blockwell.Engine;
using Blockwell.Game.Tests.AdScripts;

namespace Blockwell.Game.Tests._Gameplay;

/// The game-flow buttons against the started ad network of the SDK stand-ins: a real video that pays its
/// 50 coins, with the ad break suspended while it plays, and the interstitial asked for by the pause.
[Collection(SharedStateCollection.Name)]
public sealed class GameFlowAdTests
{
    sealed class Game
    {
        public readonly GameManager Manager;
        public readonly UIManager Hud;
        public readonly FreeModeAD AdBreak;
        public readonly UiText Coins;

        public Game()
        {
            var hud = new SceneObject("HUD");
            hud.SetActive(false);
            Hud = hud.AddComponent<UIManager>();
            Hud.pausePanel = new SceneObject("PausePanel");
            Hud.pausePanel.SetActive(false);
            Coins = new SceneObject("Coins").AddComponent<UiText>();
            Hud.coinText = new UiText?[] { Coins };
            var adBreak = new SceneObject("AdBreak");
            adBreak.SetActive(false);
            AdBreak = adBreak.AddComponent<FreeModeAD>();
            AdBreak.freeModeAdPanel = new SceneObject("AdBreakPanel");
            AdBreak.freeModeAdPanel.SetActive(false);
            var m = new SceneObject("GameManager");
            m.SetActive(false);
            Manager = m.AddComponent<GameManager>();
            Manager.world = new SceneObject("World");
            Manager.player = new SceneObject("Axe").AddComponent<MiniPlayer>();
            hud.SetActive(true);
            adBreak.SetActive(true);
            m.SetActive(true);
        }
    }

    [Fact]
    public void A_ready_video_suspends_the_ad_break_pays_50_coins_when_earned_and_starts_the_break_over()
    {
        using var kit = new AdKit().Started();
        var game = new Game();
        kit.Step();                                   // first frames: the ad break's 60 s start now
        kit.Seconds(30);
        Assert.True(kit.Manager.HasRewarded);
        Assert.True(kit.Manager.HasInterstitial);

        game.Manager.OnWatchAdButtonClick();
        kit.Pump();
        Assert.NotNull(AdKit.Showing);
        Assert.Equal(0f, Time.Scale);
        kit.Seconds(2.1);                             // the countdown, on the unscaled clock
        kit.Pump();
        Assert.Equal(50, StoredSettings.GetInt("Coins"));
        Assert.Equal("50", game.Coins.text);
        kit.CloseAd();
        Assert.Equal(1f, Time.Scale);

        kit.Seconds(35);                              // past the first break's due time: it was stopped
        Assert.False(game.AdBreak.freeModeAdPanel!.ActiveSelf);
        kit.Seconds(30);                              // 60 s after the reward started the break again
        Assert.True(game.AdBreak.freeModeAdPanel.ActiveSelf);
    }

    [Fact]
    public void Pausing_shows_a_ready_interstitial_whose_closing_leaves_the_paused_game_stopped_until_it_resumes()
    {
        using var kit = new AdKit().Started();
        var game = new Game();
        kit.Step();
        game.Manager.OnPauseButtonClick();
        kit.Pump();
        Assert.NotNull(AdKit.Showing);
        Assert.Equal(0f, Time.Scale);
        kit.CloseAd();
        Assert.Equal(0f, Time.Scale);                 // the time scale of the ad's opening: paused
        Assert.True(game.Manager.IsPause);
        Assert.True(game.Hud.pausePanel!.ActiveSelf);
        game.Manager.OnPauseButtonClick();
        Assert.False(game.Manager.IsPause);
        Assert.False(game.Hud.pausePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }
}
