/*
 * Exercises the contents of the wizard panels on a menu made in code, by pressing buttons, editing
 * fields and then reading markers, locks and stored settings. Nearly all state is set when a panel
 * is shown, so the tests often dirty a panel first and then walk onto it. The panel index starts
 * at -1, which makes n presses of Next end on panel n-1. The fixtures have no loading screen, so a
 * panel changes within the call. Stored settings are static, and the shared collection keeps these
 * tests from running in parallel with others in it.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests.Menus;

/// What the wizard's panels hold: stored answers, the flag markers, the two-way choices and the choices
/// unlocked by a rewarded advertisement.
[Collection(SharedStateCollection.Name)]
public sealed class WizardChoiceTests
{
    /// <summary>
    /// Child 0 is the marker and child 1 the lock on buttons made by the fixture, in the order the
    /// names were given.
    /// </summary>
    static bool Shown(UiButton b, int child) => b.Object.GetChild(child).ActiveSelf;

    /// <summary>
    /// Goes through the whole edit, because the menu stores an answer when editing ends and not
    /// when the text is assigned.
    /// </summary>
    static void Edit(UiInputField field, string text)
    {
        field.Focus();
        field.text = text;
        field.EndEdit();
    }

    [Fact]
    public void Typed_answers_are_stored_when_editing_ends_and_shown_again_when_their_panel_is_shown()
    {
        using var f = new MenuFixture(loading: false);
        f.Next();
        Edit(f.Menu.nameInputField!, "Alex");
        Edit(f.Menu.ageInputField!, "twelve");       // not checked or converted
        // From panel 0, four presses lead to panel 4, which holds the world name.
        f.Next(4);
        Edit(f.Menu.worldNameInputField!, "Pebble Bay");
        Assert.Equal("Alex", StoredSettings.GetString("Panel0_Name"));
        Assert.Equal("twelve", StoredSettings.GetString("Panel0_Age"));
        Assert.Equal("Pebble Bay", StoredSettings.GetString("Panel4_WorldName"));

        // Assigned without ending an edit, so the stored answers stay as they were and must
        // replace this text when the panels are shown again.
        f.Menu.nameInputField!.text = "scribbled over";
        f.Menu.worldNameInputField!.text = "";
        for (int i = 0; i < 4; i++) f.Menu.BackPanelButton();
        Assert.Equal(0, f.Menu.CurrentPanelIndex);
        Assert.Equal("Alex", f.Menu.nameInputField.text);
        Assert.Equal("twelve", f.Menu.ageInputField!.text);
        f.Next(4);
        Assert.Equal("Pebble Bay", f.Menu.worldNameInputField.text);
    }

    [Fact]
    public void Panel_0_shows_empty_fields_when_nothing_is_stored_and_stored_answers_from_an_earlier_run()
    {
        using var f = new MenuFixture(loading: false);
        f.Menu.nameInputField!.text = "left over";
        f.Next();
        Assert.Equal("", f.Menu.nameInputField.text);
        Assert.Equal("", f.Menu.ageInputField!.text);

        StoredSettings.SetString("Panel0_Name", "Sam");
        StoredSettings.SetString("Panel0_Age", "9");
        // Back from panel 0 goes to the home state at -1, so the Next that follows shows panel 0
        // anew and reads the settings just written.
        f.Menu.BackPanelButton();
        f.Next();
        Assert.Equal("Sam", f.Menu.nameInputField.text);
        Assert.Equal("9", f.Menu.ageInputField.text);
    }

    [Fact]
    public void Entering_the_flag_panel_marks_the_first_flag_and_a_click_marks_only_the_clicked_one()
    {
        using var f = new MenuFixture(loading: false);
        var flags = f.Menu.flagButtons!;
        // A marker left on from before; entering the panel must clear it as well as mark the first
        // flag.
        flags[1]!.Object.GetChild(0).SetActive(true);
        f.Next(2);
        Assert.True(Shown(flags[0]!, 0));
        Assert.False(Shown(flags[1]!, 0));
        flags[4]!.Press();
        // Flags 2 and 3 are left out: the fixture gives flag 2 no marker and leaves entry 3 null.
        Assert.Equal(new[] { false, false, true }, new[] { 0, 1, 4 }.Select(i => Shown(flags[i]!, 0)));
        flags[2]!.Press();                           // no marker: nothing visible changes, the others are cleared
        Assert.Equal(new[] { false, false, false }, new[] { 0, 1, 4 }.Select(i => Shown(flags[i]!, 0)));
        Assert.False(StoredSettings.HasKey("Flag"));
    }

    [Fact]
    public void A_locked_choice_is_selected_at_once_and_unlocked_for_good_when_the_reward_is_paid()
    {
        using var f = new MenuFixture(loading: false);
        var p = f.LockableAt(6);
        // Seven presses from -1 end on panel 6.
        f.Next(7);
        Assert.Equal(6, f.Menu.CurrentPanelIndex);
        Assert.True(Shown(p.firstButton!, 0));
        Assert.False(Shown(p.secondButton!, 0));
        Assert.True(Shown(p.secondButton!, 1));      // locked

        p.secondButton!.Press();
        Assert.False(Shown(p.firstButton!, 0));
        Assert.True(Shown(p.secondButton!, 0));      // selected while the advertisement plays
        Assert.True(Shown(p.secondButton!, 1));
        Assert.False(StoredSettings.HasKey("LockablePanel_6"));

        // Stands for the end of the video: the manager runs the reward callback that the press on
        // the locked button left pending.
        f.Ads.InvokeReward();                        // the user earned the reward
        Assert.False(Shown(p.secondButton!, 1));
        Assert.Equal(1, StoredSettings.GetInt("LockablePanel_6"));

        p.firstButton!.Press();
        Assert.True(Shown(p.firstButton!, 0));
        Assert.False(Shown(p.secondButton!, 0));
        // Goes to panel 5 and back to 6, so the panel is set up again, this time from the stored
        // unlock.
        f.Menu.BackPanelButton();
        f.Next();
        Assert.True(Shown(p.firstButton!, 0));
        Assert.False(Shown(p.secondButton!, 1));     // stays unlocked on later visits
    }

    [Fact]
    public void Leaving_a_locked_choice_without_a_reward_selects_the_first_choice_and_locks_again()
    {
        using var f = new MenuFixture(loading: false);
        var p = f.LockableAt(5);
        f.Next(6);
        p.secondButton!.Press();
        // This is press 7. With the pending callback gone, the reward invoked next has nothing to
        // unlock.
        f.Menu.NextPanelButton();                    // an odd press: the interstitial request drops the pending reward
        f.Ads.InvokeReward();
        f.Menu.BackPanelButton();
        Assert.True(Shown(p.firstButton!, 0));
        Assert.False(Shown(p.secondButton!, 0));
        Assert.True(Shown(p.secondButton!, 1));
        // A missing key would also read as 0 here, so this proves that no unlock was stored and
        // not that a value was written.
        Assert.Equal(0, StoredSettings.GetInt("LockablePanel_5"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Only_a_stored_unlock_of_exactly_1_hides_the_lock(int stored, bool locked)
    {
        using var f = new MenuFixture(loading: false);
        StoredSettings.SetInt("LockablePanel_12", stored);
        var p = f.LockableAt(12);
        // The icon is put in the opposite state first, so the result can only come from showing
        // the panel. For a stored 2 the lock is expected, so it starts hidden and must appear; for
        // a stored 1 it starts visible and must go.
        p.secondButton!.Object.GetChild(1).SetActive(!locked);
        f.Next(13);
        Assert.Equal(locked, Shown(p.secondButton!, 1));
    }

    [Fact]
    public void A_click_on_an_unlocked_second_choice_asks_for_no_advertisement()
    {
        using var f = new MenuFixture(loading: false);
        // With the flag off, a rewarded request would be refused with a log line, which makes a
        // count of zero mean that nothing was asked for.
        f.Flags.showRewarded = false;                // every rewarded request now leaves a log line
        StoredSettings.SetInt("LockablePanel_8", 1);
        f.Next(9);
        var p = f.LockableAt(8);
        p.secondButton!.Press();
        Assert.Equal(0, f.Content.Count(MenuFixture.RewardedRefused));
        Assert.True(Shown(p.secondButton, 0));
    }

    [Fact]
    public void A_second_choice_without_a_lock_icon_is_never_locked()
    {
        // The start is held back so that the lockable list can be replaced before the menu wires
        // its buttons.
        using var f = new MenuFixture(loading: false, start: false);
        f.Flags.showRewarded = false;
        var bare = new LockableTwoButtonPanelData
        {
            panelIndex = 5,
            firstButton = MenuFixture.Button(f.Panels[5], "First"),
            secondButton = MenuFixture.Button(f.Panels[5], "Second", "Marker"),
        };
        f.Menu.lockablePanels = new[] { bare };
        f.Start();
        f.Next(6);
        bare.secondButton!.Press();
        Assert.True(Shown(bare.secondButton, 0));
        Assert.Equal(0, f.Content.Count(MenuFixture.RewardedRefused));
        bare.firstButton!.Press();                   // no markers on the first: nothing to show, the second's is hidden
        Assert.False(Shown(bare.secondButton, 0));
    }

    [Fact]
    public void A_lockable_panel_at_number_2_gets_its_clicks_but_is_never_reset_when_shown()
    {
        using var f = new MenuFixture(loading: false, start: false);
        var p = f.Lockable(2, f.Panels[2]);
        f.Menu.lockablePanels = new[] { p };
        f.Start();
        // The lock is hidden and the second choice marked by hand, the reverse of what a reset
        // would leave, so a reset on entering would be visible.
        p.secondButton!.Object.GetChild(1).SetActive(false);
        p.secondButton.Object.GetChild(0).SetActive(true);
        f.Next(3);
        Assert.Equal(2, f.Menu.CurrentPanelIndex);
        Assert.True(Shown(p.secondButton, 0));       // not reset: still as it was left
        Assert.False(Shown(p.firstButton!, 0));
        // The clicks still work, so wiring goes by the list while the reset goes by the panel
        // number.
        p.firstButton!.Press();
        Assert.True(Shown(p.firstButton, 0));
        Assert.False(Shown(p.secondButton, 0));
    }

    [Fact]
    public void Panel_9_starts_on_its_first_choice_and_marks_the_one_clicked()
    {
        using var f = new MenuFixture(loading: false);
        var first = f.Menu.panel9FirstButton!;
        var second = f.Menu.panel9SecondButton!;
        // Starts with the wrong marker on, so entering panel 9 must both mark the first choice and
        // clear the second.
        second.Object.GetChild(0).SetActive(true);
        f.Next(10);
        Assert.True(Shown(first, 0));
        Assert.False(Shown(second, 0));
        second.Press();
        Assert.False(Shown(first, 0));
        Assert.True(Shown(second, 0));
        first.Press();
        Assert.True(Shown(first, 0));
        Assert.False(Shown(second, 0));
    }

    [Fact]
    public void Unset_buttons_fields_and_entries_are_skipped()
    {
        using var f = new MenuFixture(loading: false, start: false);
        f.Menu.nameInputField = null;
        f.Menu.worldNameInputField = null;
        f.Menu.flagButtons = null;
        f.Menu.panel9SecondButton = null;
        // Three kinds of gap in one list: a null entry, an entry with neither button and an entry
        // with only the first.
        f.Menu.lockablePanels = new LockableTwoButtonPanelData?[] { null, new() { panelIndex = 5 },
            new() { panelIndex = 6, firstButton = MenuFixture.Button(f.Panels[6], "OnlyFirst", "Marker") } };
        f.Start();
        // Fourteen presses enter each panel once, 0 to 13, so each of the gaps is met on the way;
        // an exception in any of them would end the test.
        f.Next(14);
        Assert.Equal(13, f.Menu.CurrentPanelIndex);
        Assert.Equal("", StoredSettings.GetString("Panel0_Name"));
        f.Menu.panel9FirstButton!.Press();           // not wired without its partner
        Assert.False(f.Menu.panel9FirstButton.Object.GetChild(0).ActiveSelf);
    }
}
