/*
 * Exercises UIManager on a bare canvas whose panels are built by hand, without the game scene. The
 * constructor clears the statics, then fills in the fields the manager needs before the first
 * frame runs; each test then changes a field or calls a method and steps the host to let time
 * pass. Tests that are not about the objective set its label to null, because its pause would
 * otherwise set the time scale to 0 and disturb their timing.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.player;

namespace Blockwell.Game.Tests._Gameplay;

/// The HUD manager on a canvas of its own: objective pause, coin labels, panels, fades and pop-up pulses.
public sealed class HudTests : IDisposable
{
    readonly CountingAudioDevice _sounds = new();
    readonly Host _host = new() { RethrowHookExceptions = true };
    readonly SceneObject _canvas = new("Canvas");
    readonly UIManager _hud;

    public HudTests()
    {
        PlayFixture.ResetStatics();
        Audio.Device = _sounds;
        _canvas.AddComponent<UiCanvas>();
        _hud = _canvas.AddComponent<UIManager>();
        _hud.click = _canvas.AddComponent<AudioSource>();
        _hud.click.clip = new SoundClip("click", new short[441], 1, 44100);
        _hud.objectiveString = "Build a tower";
        _hud.objectivePanel = Panel("ObjectivePanel", active: false);
        _hud.objectiveText = _hud.objectivePanel.GetChild(0).GetComponent<UiText>();
        _hud.notificationBar = Panel("NotificationBar", active: false);
        _hud.taskPanel = Panel("TaskPanel", active: false);
        _hud.warningPanel = Panel("WarningPanel", active: false);
        _hud.fadeInOut = Panel("Fade", active: false);
        var fade = _hud.fadeInOut.AddComponent<UiImage>();
        // Starts fully transparent, so that any opacity a test reads comes from a fade.
        fade.color = new Color(0, 0, 0, 0);
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayFixture.ResetStatics();
    }

    /// <summary>
    /// The label has to be the first child, since Text and the constructor fetch it with
    /// GetChild(0). The active state is set last, once the panel is complete.
    /// </summary>
    SceneObject Panel(string name, bool active)
    {
        var panel = new SceneObject(name);
        panel.SetParent(_canvas, keepWorld: false);
        var label = new SceneObject("Text");
        label.SetParent(panel, keepWorld: false);
        label.AddComponent<UiText>();
        panel.SetActive(active);
        return panel;
    }

    static string Text(SceneObject panel) => panel.GetChild(0).GetComponent<UiText>()!.text;

    /// <summary>
    /// Turns seconds into whole frames at 60 a second: 0.1 gives 6, 0.15 gives 9 and 0.25 gives 15.
    /// </summary>
    void Seconds(float s) => _host.Step((int)MathF.Round(s * 60f));

    [Fact]
    public void The_objective_pauses_the_game_a_tenth_of_a_real_second_in_until_it_is_confirmed()
    {
        _host.Step();
        Assert.Equal(1f, Time.Scale);
        Seconds(0.1f);
        Assert.True(_hud.objectivePanel!.ActiveSelf);
        Assert.Equal("Build a tower", _hud.objectiveText!.text);
        Assert.Equal(0f, Time.Scale);
        // Time.Now follows the time scale, so reading the same value after 300 more frames shows
        // that the game clock stood still.
        float game = Time.Now;
        Seconds(5f);
        Assert.Equal((0f, game), (Time.Scale, Time.Now));   // the pause holds while unconfirmed

        _hud.OnObjectiveOkBtnClick();
        Assert.False(_hud.objectivePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(new[] { "click" }, _sounds.Played);
    }

    [Fact]
    public void Without_an_objective_label_nothing_is_shown_and_the_game_runs()
    {
        _hud.objectiveText = null;
        Seconds(0.5f);
        Assert.False(_hud.objectivePanel!.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
    }

    [Theory]
    [InlineData(null, "0")]
    [InlineData(120, "120")]
    public void Every_set_coin_label_shows_the_stored_coins(int? stored, string shown)
    {
        // A null case stores nothing at all, which checks that a missing entry is shown as 0.
        if (stored is { } coins) StoredSettings.SetInt("Coins", coins);
        var a = Panel("CoinsA", true).GetChild(0).GetComponent<UiText>()!;
        var b = Panel("CoinsB", true).GetChild(0).GetComponent<UiText>()!;
        a.text = b.text = "?";
        // The gap sits between two set labels, so an update that stopped at the null would leave b
        // showing its question mark.
        _hud.coinText = new UiText?[] { a, null, b };
        // The first text has to appear during start-up, with no call from the test; the later
        // change to 170 is shown through UpdateCoinsText.
        Seconds(0.15f);
        Assert.Equal((shown, shown), (a.text, b.text));
        StoredSettings.SetInt("Coins", 170);
        _hud.UpdateCoinsText();
        Assert.Equal(("170", "170"), (a.text, b.text));
    }

    [Fact]
    public void A_second_notification_replaces_the_first_and_gets_its_full_three_seconds()
    {
        _hud.objectiveText = null;
        _host.Step();
        _hud.ShowNotification("first");
        Assert.True(_hud.notificationBar!.ActiveSelf);
        Seconds(2f);
        _hud.ShowNotification("second");
        Assert.Equal("second", Text(_hud.notificationBar));
        // A timer left over from the first text would have run out half a second ago and hidden
        // the bar.
        Seconds(1.5f);   // 3.5 s after the first
        Assert.True(_hud.notificationBar.ActiveSelf);
        Seconds(1.6f);   // 3.1 s after the second
        Assert.False(_hud.notificationBar.ActiveSelf);
    }

    [Fact]
    public void A_notification_stays_up_while_the_game_is_paused()
    {
        _hud.objectiveText = null;
        _host.Step();
        _hud.ShowNotification("paused");
        // The bar's three seconds are game time: ten real seconds at scale 0 use up none of them,
        // and 3.1 s after the game resumes they are over.
        Time.Scale = 0f;
        Seconds(10f);
        Assert.True(_hud.notificationBar!.ActiveSelf);
        Time.Scale = 1f;
        Seconds(3.1f);
        Assert.False(_hud.notificationBar.ActiveSelf);
    }

    [Theory]
    [InlineData("task")]
    [InlineData("warning")]
    public void Task_and_warning_panels_go_through_their_activation_anew_on_every_show(string which)
    {
        var panel = which == "task" ? _hud.taskPanel! : _hud.warningPanel!;
        // Added while the panel is inactive, so the count starts at the first show. A second show
        // that only set an already active panel active would leave it at 1; reaching 2 takes a
        // switch off and on again.
        var probe = panel.AddComponent<EnableProbe>();
        Action<string> show = which == "task" ? _hud.ShowTask : _hud.ShowWarning;
        show("one");
        show("two");
        Assert.Equal((2, "two", true), (probe.enables, Text(panel), panel.ActiveSelf));
        if (which == "task") _hud.HideTask(); else _hud.HideWarning();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Fade_in_and_out_without_an_action_runs_on_real_time_and_ends_inactive()
    {
        _hud.objectiveText = null;
        _host.Step();
        // With game time stopped, the fade can only advance on real time.
        Time.Scale = 0f;
        var image = _hud.fadeInOut!.GetComponent<UiImage>()!;
        _hud.DoFadeInOut(null, 0.5f, 0.5f);
        Assert.True(_hud.fadeInOut.ActiveSelf);
        Seconds(0.25f);
        // Out-quint at half time is 1 - 0.5^5, about 0.97, where a linear fade would only be at
        // 0.5.
        Assert.InRange(image.color.a, 0.9f, 1f);   // out-quint: most of the way in half the time
        Seconds(0.2f);
        Assert.True(image.color.a > 0.99f);
        Seconds(0.15f);
        Assert.True(image.color.a < 0.95f);   // fading out by now
        Assert.True(_hud.fadeInOut.ActiveSelf);
        // Brings the total to 1.1 s, past the 0.5 s in and 0.5 s out.
        Seconds(0.5f);
        Assert.False(_hud.fadeInOut.ActiveSelf);
        Assert.Equal(0f, image.color.a, 3);
    }

    [Fact]
    public void The_fade_action_runs_once_the_image_is_opaque_before_it_fades_out()
    {
        _hud.objectiveText = null;
        _host.Step();
        var image = _hud.fadeInOut!.GetComponent<UiImage>()!;
        // Records the opacity at the moment the action runs, so a single entry of 1 proves both
        // that it ran once and that the image was opaque by then.
        var seen = new List<float>();
        _hud.DoFadeInOut(() => seen.Add(image.color.a), 0.2f, 0.2f);
        Seconds(1f);
        Assert.Equal(new[] { 1f }, seen);

        // The full fade left the object inactive, so it is switched on by hand here. DoFadeIn has
        // no way out and leaves it active; -1 marks its action, as no opacity has that value.
        _hud.fadeInOut.SetActive(true);
        _hud.DoFadeIn(() => seen.Add(-1f), 0.2f);
        Seconds(0.5f);
        Assert.Equal(new[] { 1f, -1f }, seen);
        Assert.True(_hud.fadeInOut.ActiveSelf);
    }

    [Fact]
    public void A_pulse_does_not_stack_and_its_cancel_restores_scale_shine_and_hand()
    {
        _hud.objectiveText = null;
        var target = Panel("Gift", active: true);
        target.AddComponent<UiImage>();
        var hand = new SceneObject("hand");
        hand.SetParent(target, keepWorld: false);
        hand.SetActive(false);
        _host.Step();

        _hud.PopupAnimate(target, addShiny: true, 1.2f);
        _hud.PopupAnimate(target, addShiny: true, 2f);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(hand.ActiveSelf);
        var shine = target.GetComponent<ShineEffect>()!;
        Assert.Equal((0.5f, true, true), (shine.brightness, shine.loop, shine.IsPlaying));
        Assert.Single(target.GetComponents<ShineEffect>());
        float widest = 1f;
        // Samples 60 frames and keeps the largest, since the pulse swings back and one reading
        // could miss the top. The lower limit of 1.19 leaves room for a peak that falls between
        // two frames.
        for (int i = 0; i < 60; i++) { _host.Step(); widest = MathF.Max(widest, target.Transform.LocalScale.X); }
        Assert.InRange(widest, 1.19f, 1.2001f);   // there and back to 1.2, never towards the second call's 2

        _hud.CancelAnimation(target, 1f);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
        Assert.False(shine.Enabled);
        Assert.False(hand.ActiveSelf);

        _hud.PopupAnimate(target, addShiny: true, 1.5f);   // a shine that is there is switched on, not added
        Assert.True(shine.Enabled);
        Assert.Single(target.GetComponents<ShineEffect>());
    }

    [Fact]
    public void Cancelling_an_object_that_is_not_pulsing_leaves_it_as_it_is()
    {
        var target = Panel("Still", active: true);
        var hand = new SceneObject("hand");
        hand.SetParent(target, keepWorld: false);
        // The scale differs from the 1 passed to the cancel, so a cancel that reset an object
        // without a pulse would show up here.
        target.Transform.LocalScale = new Vector3(3f);
        _hud.CancelAnimation(target, 1f);
        Assert.Equal(new Vector3(3f), target.Transform.LocalScale);
        Assert.True(hand.ActiveSelf);
    }
}
