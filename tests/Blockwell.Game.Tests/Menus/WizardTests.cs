/*
 * Tests how Next and Back move the panel index and what they trigger on the way: the click sound,
 * the loading animation, the MREC and the interstitials. The index is -1 in the home state and
 * runs up to the last panel. With a loading screen the index changes in the call but the new panel
 * appears only when the animation ends, so tests either call Settle or look at the state in
 * between. Ad requests are counted through the log lines of the fixture, whose flags refuse
 * interstitials and cap repeated MRECs.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests.Menus;

/// The wizard's Next and Back buttons: panel order through the loading screen, the ends, the MREC while it
/// is open and the interstitial on odd Next presses.
[Collection(SharedStateCollection.Name)]
public sealed class WizardTests
{
    [Fact]
    public void Next_walks_the_panels_through_the_loading_screen_and_the_last_press_loads_the_game()
    {
        using var f = new MenuFixture();
        f.Menu.NextPanelButton();
        Assert.Empty(f.Shown());                    // panel 0 appears when the loading animation ends
        Assert.True(f.Loading!.Object.ActiveSelf);
        // Set for a step between panels: the loading run then ends by showing an object and not by
        // loading its scene.
        Assert.True(f.Loading.loadObjectInstead);
        f.Settle();
        Assert.Equal(new[] { 0 }, f.Shown());
        Assert.False(f.Loading.Object.ActiveSelf);
        // Each Next also settles, so exactly one panel may be visible after it and no earlier one
        // may linger.
        for (int i = 1; i < 14; i++)
        {
            f.Next();
            Assert.Equal(new[] { i }, f.Shown());
            Assert.Equal(i, f.Menu.CurrentPanelIndex);
        }

        f.Menu.NextPanelButton();
        Assert.Empty(f.Shown());                     // the last panel goes at once
        // The index stays on the last panel, as there is no number beyond 13 to move to.
        Assert.Equal(13, f.Menu.CurrentPanelIndex);
        Assert.True(f.Loading.Object.ActiveSelf);
        Assert.False(f.Loading.loadObjectInstead);  // a plain run: it loads the scene
        f.Settle();
        Assert.Equal("Game", Scenes.ActiveName);
        Assert.True(f.Ads.MrecStatus);               // left requested; the game scene hides it
    }

    [Fact]
    public void The_first_next_press_asks_for_an_interstitial_the_second_not_the_third_again()
    {
        using var f = new MenuFixture(loading: false);
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            f.Menu.NextPanelButton();
            counts.Add(f.Interstitials);
        }
        // The total after each press: it grows on presses 1, 3 and 5 and stands still on 2, 4 and
        // 6.
        Assert.Equal(new[] { 1, 1, 2, 2, 3, 3 }, counts);
        Assert.Equal(6, f.Menu.NextPanelCounter);
    }

    [Fact]
    public void The_mrec_is_asked_for_once_a_visit_and_hidden_at_once_when_back_leaves_panel_0()
    {
        using var f = new MenuFixture();
        Assert.False(f.Ads.MrecStatus);
        // Three presses reach panel 2, and the MREC must have been requested only on the first of
        // them.
        f.Next(3);
        Assert.True(f.Ads.MrecStatus);
        Assert.True(f.Menu.IsShowingMrec);
        Assert.Equal(0, f.MrecSkips);                // with the cap on, a second request would have been logged
        // Two steps back, from 2 to 0, still inside the wizard, so the MREC stays.
        f.Menu.BackPanelButton(); f.Settle();
        f.Menu.BackPanelButton(); f.Settle();
        Assert.True(f.Ads.MrecStatus);
        f.Menu.BackPanelButton();                    // leaves panel 0
        Assert.False(f.Ads.MrecStatus);
        Assert.False(f.Menu.IsShowingMrec);
        f.Settle();
        f.Menu.NextPanelButton();                    // a new visit asks again (the cap skips this second request)
        Assert.True(f.Menu.IsShowingMrec);
        Assert.Equal(1, f.MrecSkips);
    }

    [Fact]
    public void Back_on_panel_0_hides_the_others_and_the_mrec_at_once_and_panel_0_when_the_animation_ends()
    {
        using var f = new MenuFixture();
        f.Next();
        f.Panels[3].SetActive(true);                 // a stray panel left showing
        f.Panels[7].SetActive(true);
        int clicks = f.Sound.Plays;
        f.Menu.BackPanelButton();
        // Compared with the count taken just before, since the earlier Next has already played its
        // click.
        Assert.Equal(clicks + 1, f.Sound.Plays);
        Assert.Equal(new[] { 0 }, f.Shown());
        Assert.False(f.Ads.MrecStatus);
        Assert.Equal(-1, f.Menu.CurrentPanelIndex);
        f.Host.Step(30);
        // Panel 0 is still active 30 frames later, so its hiding hangs on the end of the loading
        // run, which Settle then steps to.
        Assert.Equal(new[] { 0 }, f.Shown());       // still under the loading screen
        f.Settle();
        Assert.Empty(f.Shown());
        Assert.False(f.Loading!.Object.ActiveSelf);
        Assert.Equal("Menu", Scenes.ActiveName);
    }

    [Fact]
    public void Back_steps_one_panel_back_through_the_loading_screen()
    {
        using var f = new MenuFixture();
        f.Next(3);
        f.Menu.BackPanelButton();
        Assert.Equal(1, f.Menu.CurrentPanelIndex);
        // The index is already 1 while panel 2 stays visible until the animation ends; code that
        // reads the index in between must allow for this.
        Assert.Equal(new[] { 2 }, f.Shown());
        f.Settle();
        Assert.Equal(new[] { 1 }, f.Shown());
        // Presses 1 and 3 of Next account for both requests.
        Assert.Equal(2, f.Interstitials);            // Back asks for none
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_loading_screen_panels_change_at_once(bool forward)
    {
        using var f = new MenuFixture(loading: false);
        f.Next(3);
        Assert.Equal(new[] { 2 }, f.Shown());
        if (forward) f.Menu.NextPanelButton(); else f.Menu.BackPanelButton();
        // No Settle here: from panel 2 the neighbour, 3 or 1, must be active as soon as the call
        // returns.
        Assert.Equal(new[] { forward ? 3 : 1 }, f.Shown());
    }

    [Fact]
    public void Without_a_loading_screen_next_on_the_last_panel_only_hides_it_and_back_from_panel_0_hides_it_at_once()
    {
        using var f = new MenuFixture(panels: 2, loading: false);
        f.Next(2);
        f.Menu.NextPanelButton();
        Assert.Empty(f.Shown());
        // With two panels the last index is 1. Next hides that panel but keeps the index, so the
        // wizard is neither left nor moved on.
        Assert.Equal(1, f.Menu.CurrentPanelIndex);
        f.Menu.NextPanelButton();                    // still on the last panel: hides it again, nothing else
        Assert.Equal(1, f.Menu.CurrentPanelIndex);
        f.Host.Step(5);
        Assert.Equal("Menu", Scenes.ActiveName);

        // From index 1 the first Back shows panel 0 again and the second leaves it for -1.
        f.Menu.BackPanelButton();
        f.Menu.BackPanelButton();
        Assert.Empty(f.Shown());
        Assert.Equal(-1, f.Menu.CurrentPanelIndex);
    }

    public static TheoryData<bool> MissingOrEmpty => new() { true, false };

    [Theory, MemberData(nameof(MissingOrEmpty))]
    public void Next_with_no_panels_still_clicks_asks_for_the_mrec_counts_and_asks_for_interstitials_on_odd_presses(bool missing)
    {
        // The loading screen is kept on purpose: the test also shows that a press without panels
        // does not open it.
        using var f = new MenuFixture(panels: 0);
        f.Menu.allPanels = missing ? null : Array.Empty<SceneObject?>();
        int clicks = f.Sound.Plays;
        for (int i = 0; i < 3; i++) f.Menu.NextPanelButton();
        Assert.Equal(clicks + 3, f.Sound.Plays);
        Assert.True(f.Ads.MrecStatus);
        // Three presses made one MREC request; a repeat would have left a line for the cap.
        Assert.Equal(0, f.MrecSkips);
        Assert.Equal(3, f.Menu.NextPanelCounter);
        // Presses 1 and 3 are the odd ones.
        Assert.Equal(2, f.Interstitials);
        Assert.Equal(-1, f.Menu.CurrentPanelIndex);
        Assert.False(f.Loading!.Object.ActiveSelf);
        f.Menu.BackPanelButton();
        Assert.Equal(clicks + 4, f.Sound.Plays);
        Assert.True(f.Ads.MrecStatus);               // Back stops before the MREC without panels
    }

    [Fact]
    public void Back_in_the_home_state_only_clicks()
    {
        using var f = new MenuFixture();
        int clicks = f.Sound.Plays;
        f.Menu.BackPanelButton();
        Assert.Equal(clicks + 1, f.Sound.Plays);
        Assert.Equal(-1, f.Menu.CurrentPanelIndex);
        Assert.False(f.Loading!.Object.ActiveSelf);
        Assert.Empty(f.Shown());
        Assert.Equal(0, f.Interstitials);
        Assert.False(f.Ads.MrecStatus);
    }

    [Fact]
    public void Unset_panels_in_the_list_are_skipped()
    {
        using var f = new MenuFixture(loading: false);
        var panels = f.Panels.Cast<SceneObject?>().ToArray();
        panels[1] = null;
        f.Menu.allPanels = panels;
        // The index moves onto the null entry and panel 0 is hidden, so for one step no panel is
        // visible.
        f.Next(2);                                   // onto the unset panel 1
        Assert.Empty(f.Shown());
        Assert.Equal(1, f.Menu.CurrentPanelIndex);
        f.Next();
        Assert.Equal(new[] { 2 }, f.Shown());
        // Back goes from 2 to the unset 1 and then to 0, so the gap takes a press in this
        // direction too.
        f.Menu.BackPanelButton();
        f.Menu.BackPanelButton();
        Assert.Equal(new[] { 0 }, f.Shown());
    }

    [Fact]
    public void The_press_count_starts_over_when_the_menu_scene_starts_again()
    {
        using var f = new MenuFixture(loading: false, start: false);
        f.Menu.NextPanelButton();                    // a press before the scene's first frame
        f.Start();
        Assert.Equal(0, f.Menu.NextPanelCounter);
        f.Menu.NextPanelButton();
        // One request came from the press before the start and one from the press after it. Had
        // the counter gone on, the later press would have been the second, an even one, and the
        // total would be 1.
        Assert.Equal(2, f.Interstitials);            // the first press after the start asks again
    }
}
