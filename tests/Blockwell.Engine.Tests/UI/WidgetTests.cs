/*
 * Puts one widget at a time on a simulated screen, operates it with mouse, finger or keys and
 * compares its value, its label and the list of change events. Wide gives the widgets the same
 * known rectangle, so a pointer position can be worked out as a share of its width. Listeners are
 * added after the starting values are set, which keeps the set-up out of the recorded lists. A
 * pointer press also gives a widget the keyboard focus, so the key presses in these tests rely on
 * the click or press before them.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

/// Sliders, toggles, steppers and key fields driven by the pointer and the keyboard.
public sealed class WidgetTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A full tap: one frame with the key down and one with it up, so that the next tap of the same
    /// key counts as a new press. This method hides the enum's name inside the class, which is why
    /// the tests write Engine.Key for a value.
    /// </summary>
    void Key(Key k)
    {
        Input.SetKey(k, true);
        _ui.Frame();
        Input.SetKey(k, false);
        _ui.Frame();
    }

    // A 400 × 40 widget whose screen rect runs from x 440 to 840 at y 340 … 380.
    SceneObject Wide(string name) => _ui.Image(name, null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));

    /// <summary>
    /// Makes a text object under the widget; it does nothing until it is assigned to one of the
    /// widget's text fields.
    /// </summary>
    UiText Label(SceneObject parent)
    {
        var o = new SceneObject("Label");
        o.SetParent(parent, keepWorld: false);
        return o.AddComponent<UiText>();
    }

    [Fact]
    public void A_slider_follows_a_press_and_a_drag_and_steps_with_the_keys_inside_its_range()
    {
        var o = Wide("Fov");
        // The tuple below is assigned from left to right, so the range of 50 to 110 stands before
        // the value 70 is stored.
        var slider = o.AddComponent<UiSlider>();
        (slider.minValue, slider.maxValue, slider.value, slider.wholeNumbers, slider.step) = (50, 110, 70, true, 5);
        var fillObj = new SceneObject("Fill");
        fillObj.SetParent(o, keepWorld: false);
        slider.fill = fillObj.AddComponent<UiImage>();
        slider.valueText = Label(o);
        slider.suffix = "°";
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        _ui.Frame();

        // x 640 is halfway between 440 and 840, so the value is 50 + 0.5 × 60 = 80, already a
        // whole step.
        _ui.MouseDown(new Vector2(640, 360));          // the middle of the range
        Assert.Equal(80, slider.value);
        // The share along the track would be (1000 - 440) / 400 = 1.4; it is held at 1, which
        // gives 110 and a full fill.
        Input.SetMousePosition(new Vector2(1000, 360)); // dragged past the end
        _ui.Frame();
        _ui.MouseUp(new Vector2(1000, 360));
        Assert.Equal(110, slider.value);
        Assert.Equal(1f, slider.fill!.fillAmount);
        Assert.Equal("110°", slider.valueText!.text);

        Key(Engine.Key.Left);                           // the press gave it the keyboard
        // Left and Down each take off one step of 5: 110, 105, 100.
        Key(Engine.Key.Down);
        Assert.Equal(100, slider.value);
        Key(Engine.Key.Home);
        Key(Engine.Key.Left);                           // stays at the bottom, no new value
        // The release at the same place and the Left at the bottom added nothing: an event is
        // raised when the value changes, not for each input.
        Assert.Equal(new float[] { 80, 110, 105, 100, 50 }, seen);
        // NaN compares false with any number and so can slip through plain range checks; the value
        // must still read as a number.
        slider.SetValue(float.NaN);
        Assert.Equal(50, slider.value);
    }

    [Fact]
    public void A_finger_drags_a_slider_as_the_mouse_does()
    {
        var slider = Wide("Volume").AddComponent<UiSlider>();
        _ui.Frame();
        // No range is set, so the slider runs from 0 to 1: (540 - 440) / 400 = 0.25, and later
        // (740 - 440) / 400 = 0.75. The move to y 365 stays inside the widget.
        _ui.TouchDown(3, new Vector2(540, 360));       // a quarter along
        Assert.Equal(0.25f, slider.value, 3);
        _ui.TouchMove(3, new Vector2(740, 365));       // three quarters
        _ui.TouchUp(3, new Vector2(740, 365));
        Assert.Equal(0.75f, slider.value, 3);
    }

    [Fact]
    public void A_stepper_wraps_both_ways_with_its_buttons_and_the_arrow_keys()
    {
        var o = Wide("Scale");
        // The buttons are anchored to the ends of the widget: 440 + 20 puts the centre of one at x
        // 460, and 840 - 20 the other at x 820, where the clicks below go.
        var prev = _ui.Image("Prev", o, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(40, 40)).AddComponent<UiButton>();
        var next = _ui.Image("Next", o, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(40, 40)).AddComponent<UiButton>();
        var label = Label(o);
        var stepper = o.AddComponent<UiStepper>();
        stepper.options = new List<string> { "auto", "1", "1.5" };
        (stepper.previousButton, stepper.nextButton, stepper.label) = (prev, next, label);
        stepper.SetIndex(0, notify: false);
        var seen = new List<int>();
        stepper.onValueChanged.AddListener(seen.Add);
        _ui.Frame();

        _ui.Click(new Vector2(460, 360));   // previous from the first wraps to the last
        Assert.Equal(("1.5", "1.5"), (stepper.Selected, label.text));
        Assert.Same(stepper, UiFocus.Current!.Focused);   // a press on its button gives the stepper the keyboard
        // From index 2 the first Right wraps to 0 and the second goes to 1; the click on Next then
        // gives 2.
        Key(Engine.Key.Right);
        Key(Engine.Key.Right);
        _ui.Click(new Vector2(820, 360));
        Assert.Equal(new[] { 2, 0, 1, 2 }, seen);
    }

    [Fact]
    public void A_key_field_waits_for_the_next_key_takes_every_key_meanwhile_and_shows_a_refusal()
    {
        var o = Wide("Jump");
        var field = o.AddComponent<UiKeyCapture>();
        field.key = Engine.Key.Space;
        field.label = Label(o);
        var offered = new List<Key>();
        // The field offers the key and leaves the decision to the listener: its key changes
        // through SetKey, while Refuse keeps the old one and shows the reason.
        field.onKeyChosen.AddListener(k =>
        {
            offered.Add(k);
            if (k == Engine.Key.W) field.Refuse("W is used by Move forward");
            else field.SetKey(k);
        });
        _ui.Frame();
        Assert.Equal("Space", field.label.text);

        _ui.Click(new Vector2(640, 360));
        Assert.True(field.IsWaiting);
        Assert.Equal("Press a key…", field.label.text);
        Assert.True(UiFocus.Current!.CapturesKeyboard);
        Key(Engine.Key.W);
        Assert.Equal(("W is used by Move forward", Engine.Key.Space), (field.label.text, field.key));
        Assert.False(field.IsWaiting);

        Key(Engine.Key.Enter);                       // Enter starts waiting again; that Enter is not offered
        Assert.True(field.IsWaiting);
        Key(Engine.Key.Escape);                      // gives up, and the keys were the field's that frame
        Assert.False(field.IsWaiting);
        // The field still has the focus but no longer waits, so Space starts the waiting again, as
        // Enter did, and Left Shift is the key that is chosen.
        Key(Engine.Key.Space);
        Key(Engine.Key.LeftShift);
        Assert.Equal((Engine.Key.LeftShift, "Left Shift"), (field.key, field.label.text));
        // Enter, Escape and Space are missing because they began or ended the waiting and were not
        // offered as choices.
        Assert.Equal(new[] { Engine.Key.W, Engine.Key.LeftShift }, offered);
    }

    [Fact]
    public void The_ui_taking_the_keyboard_keeps_the_keys_from_virtual_input()
    {
        var o = Wide("Jump");
        var field = o.AddComponent<UiKeyCapture>();
        field.onKeyChosen.AddListener(field.SetKey);
        _ui.Frame();
        // Waiting starts a frame before the key goes down, so the field already holds the keyboard
        // when D arrives.
        field.StartWaiting();
        _ui.Frame();
        Input.SetKey(Engine.Key.D, true);
        _ui.Frame();
        Assert.Equal(0f, VirtualInput.GetAxis(VirtualInput.Horizontal));   // the key went to the field
        // Choosing D ended the waiting, so in this frame the key, still down, reaches the axis.
        _ui.Frame();
        Assert.Equal(1f, VirtualInput.GetAxis(VirtualInput.Horizontal));   // held on, it moves again
        Input.SetKey(Engine.Key.D, false);
    }

    [Fact]
    public void A_toggle_flips_with_a_click_and_the_keyboard_and_shows_its_checkmark()
    {
        var o = Wide("Invert");
        var toggle = o.AddComponent<UiToggle>();
        var check = new SceneObject("Check");
        check.SetParent(o, keepWorld: false);
        toggle.checkmark = check;
        toggle.label = Label(o);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        _ui.Frame();
        Assert.Equal((false, "Off"), (check.ActiveSelf, toggle.label.text));

        // The click turns it on, Enter off and Space on again, which gives the three recorded
        // values.
        _ui.Click(new Vector2(640, 360));
        Key(Engine.Key.Enter);
        Key(Engine.Key.Space);
        // With notify false no fourth value may be recorded, while the checkmark and the label
        // must still agree with the state.
        toggle.SetIsOn(true, notify: false);
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.Equal((true, "On"), (check.ActiveSelf, toggle.label.text));
    }
}
