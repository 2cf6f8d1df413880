/*
 * Plays one locked wizard choice through the whole advertisement path: press, video, early close,
 * second press, reward. The menu is built by hand with 14 bare panels and two lockable ones, while
 * AdKit supplies the started ad manager and moves its time and callbacks on through Seconds and
 * Pump. The second lockable panel is there to show that a reward unlocks only the choice that
 * asked for it.
 */
using Blockwell.Engine;
using Blockwell.Game.Tests.AdScripts;

namespace Blockwell.Game.Tests.Menus;

/// The menu's rewarded videos against the started ad network of the SDK stand-ins.
[Collection(SharedStateCollection.Name)]
public sealed class WizardAdTests
{
    [Fact]
    public void Watching_the_video_of_a_locked_choice_to_its_end_unlocks_it_and_closing_early_does_not()
    {
        using var kit = new AdKit().Started();
        var menuObject = new SceneObject("Menu");
        // Inactive until its lists are filled, so that the menu starts with the panels and buttons
        // already in place.
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MainMenuHandler>();
        var panels = new SceneObject[14];
        for (int i = 0; i < 14; i++) { panels[i] = new SceneObject($"Panel{i}"); panels[i].SetActive(false); }
        menu.allPanels = panels;
        LockableTwoButtonPanelData Lockable(int n) => new()
        {
            panelIndex = n,
            firstButton = MenuFixture.Button(panels[n], "First", "Marker"),
            secondButton = MenuFixture.Button(panels[n], "Second", "Marker", "Lock"),
        };
        var five = Lockable(5);
        var six = Lockable(6);
        menu.lockablePanels = new[] { five, six };
        menuObject.SetActive(true);
        kit.Step();
        Assert.True(kit.Manager.BannerStatus);

        // The index starts at -1, so six presses end on 5; presses 1, 3 and 5 each ask for an
        // interstitial.
        for (int i = 0; i < 6; i++) menu.NextPanelButton();   // no loading screen: straight to panel 5
        kit.Seconds(11);                                       // past the interstitial cool-down of the first press
        kit.Pump();
        if (AdKit.Showing != null) kit.CloseAd();             // the odd presses' interstitials
        Assert.True(kit.Manager.HasRewarded);

        five.secondButton!.Press();
        kit.Pump();
        Assert.NotNull(AdKit.Showing);
        Assert.True(five.secondButton.Object.GetChild(0).ActiveSelf);
        kit.Seconds(1);
        kit.CloseAd();                                         // closed before the reward
        Assert.True(five.secondButton.Object.GetChild(1).ActiveSelf);
        Assert.False(StoredSettings.HasKey("LockablePanel_5"));

        kit.Pump();
        Assert.True(kit.Manager.HasRewarded);                 // the next video loaded
        five.secondButton.Press();
        kit.Pump();
        // One second was too short for the reward, 2.1 s is enough. The lock goes while the video
        // is still showing, so the unlock does not wait for the close.
        kit.Seconds(2.1);
        kit.Pump();
        Assert.False(five.secondButton.Object.GetChild(1).ActiveSelf);
        Assert.Equal(1, StoredSettings.GetInt("LockablePanel_5"));
        Assert.False(StoredSettings.HasKey("LockablePanel_6"));
        kit.CloseAd();
    }
}
