using Blockwell.Engine;

namespace Blockwell.Game;

// The HUD's game-flow buttons: pause and resume, restart, home, and a rewarded video worth 50 coins;
// and the advertising request made when the game scene starts.
public sealed partial class GameManager
{
    const string CoinsKey = "Coins";
    const int RewardCoins = 50;
    const string HomeScene = "MainMenu";

    Action? _payReward;

    // The menu's wizard leaves the MREC requested; the game has no place for it.
    partial void OnStartRequests() => AdsManager.Instance?.HideMREC();

    /// The pause and resume buttons: pausing shows the pause panel, suspends the ad break, asks for an
    /// interstitial and stops game time; resuming undoes it.
    public void OnPauseButtonClick()
    {
        var ui = UIManager.Instance;
        if (isPause)
        {
            ui?.pausePanel?.SetActive(false);
            isPause = false;
            Time.Scale = 1f;
            FreeModeAD.instance?.ShowAD();
        }
        else
        {
            ui?.pausePanel?.SetActive(true);
            isPause = true;
            FreeModeAD.instance?.HideAD();
            AdsManager.Instance?.ShowInterstitial();
            Time.Scale = 0f;
        }
        ui?.click?.Play();
    }

    /// Reloads the game scene through the loading screen (its scene name is the game scene's).
    public void OnRestartButtonClick()
    {
        var ui = UIManager.Instance;
        Time.Scale = 1f;
        ui?.loadingPanel?.SetActive(true);
        ui?.click?.Play();
    }

    /// Returns to the main menu through the loading screen.
    public void OnHomeButtonClick()
    {
        var ui = UIManager.Instance;
        Time.Scale = 1f;
        var loading = ui?.loadingPanel?.GetComponent<Loading>();
        if (loading != null) loading.sceneName = HomeScene;
        ui?.loadingPanel?.SetActive(true);
        ui?.click?.Play();
    }

    /// Offers a rewarded video worth 50 coins; the ad break is suspended while one plays.
    public void OnWatchAdButtonClick()
    {
        var ads = AdsManager.Instance;
        if (ads == null) return;
        if (ads.HasRewarded) FreeModeAD.instance?.HideAD();
        ads.ShowRewarded(_payReward ??= PayWatchAdReward);
    }

    void PayWatchAdReward()
    {
        StoredSettings.SetInt(CoinsKey, StoredSettings.GetInt(CoinsKey, 0) + RewardCoins);
        var ui = UIManager.Instance;
        ui?.UpdateCoinsText();
        ui?.click?.Play();
        FreeModeAD.instance?.ShowAD();
    }
}
