/*
 * Builds small sets of widgets and moves the focus with simulated keys and clicks, then reads the
 * current UiFocus and the widgets' own state. The helpers At and Field place widgets, and Key
 * plays one complete key press over two frames. Tests run a frame after building the widgets and
 * before the first input.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

/// The keyboard focus: Tab order in the hierarchy, focus scopes for panels, presses, and what a text field does with Tab and Enter.
public sealed class FocusTests : IDisposable
{
    readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Looks the current focus object up on each use instead of keeping a reference to it.
    /// </summary>
    UiFocus Focus => UiFocus.Current!;

    /// <summary>
    /// One frame sees the key down and the next sees it up, so two calls in a row count as two
    /// presses. Inside this class the name Key means this method, which is why the enum's values
    /// are written Engine.Key.
    /// </summary>
    void Key(Key k, bool shift = false)
    {
        if (shift) Input.SetKey(Engine.Key.LeftShift, true);
        Input.SetKey(k, true);
        _ui.Frame();
        Input.SetKey(k, false);
        if (shift) Input.SetKey(Engine.Key.LeftShift, false);
        _ui.Frame();
    }

    /// <summary>
    /// Anchor and pivot are both zero, so x and y place the lower left corner, measured up from the
    /// parent's lower left. A widget at (100, 100) covers screen y 580 to 620 on a screen 720 high,
    /// which is why it is clicked at (150, 600).
    /// </summary>
    SceneObject At(string name, float x, float y, SceneObject? parent = null) =>
        _ui.Image(name, parent, Vector2.Zero, new Vector2(x, y), new Vector2(100, 40), pivot: Vector2.Zero);

    /// <summary>
    /// The field shows its text through a separate text component on a child object, which has to
    /// be assigned by hand.
    /// </summary>
    UiInputField Field(string name, float x, float y, SceneObject? parent = null)
    {
        var o = At(name, x, y, parent);
        var f = o.AddComponent<UiInputField>();
        var text = new SceneObject("Text");
        text.SetParent(o, keepWorld: false);
        f.textComponent = text.AddComponent<UiText>();
        return f;
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_focusable_widgets_in_hierarchy_order_skipping_inactive_and_disabled_ones()
    {
        var play = At("Play", 10, 600).AddComponent<UiButton>();
        var name = Field("Name", 10, 500);
        // The box has no focusable widget of its own. It is there to show that its child takes the
        // box's place in the order, between Name and Quit.
        var box = At("Box", 10, 400);
        var volume = At("Volume", 0, 0, box).AddComponent<UiSlider>();
        var hidden = At("Hidden", 10, 300).AddComponent<UiToggle>();
        hidden.Object.SetActive(false);
        var off = At("Off", 10, 200).AddComponent<UiButton>();
        off.interactable = false;
        var quit = At("Quit", 10, 100).AddComponent<UiButton>();
        _ui.Frame();

        // Hidden is inactive and Off is not interactable, so both are left out.
        Assert.Equal(new IUiFocusable[] { play, name, volume, quit }, Focus.TabOrder());
        // Nothing has the focus yet, so the first Tab goes to the first widget in the order.
        Key(Engine.Key.Tab);
        Assert.Same(play, Focus.Focused);
        Assert.True(Focus.RingShown);
        Key(Engine.Key.Tab);
        Assert.Same(name, Focus.Focused);
        Assert.True(name.IsFocused);       // the field is being edited
        Key(Engine.Key.Tab);               // the field takes every key but Tab moves on
        Assert.Same(volume, Focus.Focused);
        Assert.False(name.IsFocused);
        Key(Engine.Key.Tab);
        Key(Engine.Key.Tab);               // past the end, back to the first
        Assert.Same(play, Focus.Focused);
        Key(Engine.Key.Tab, shift: true);
        Assert.Same(quit, Focus.Focused);
    }

    [Fact]
    public void An_open_panel_with_a_focus_scope_keeps_tab_among_its_own_widgets_and_gives_the_first_one_the_keyboard()
    {
        At("Behind", 10, 600).AddComponent<UiButton>();
        var panel = At("Panel", 300, 100);
        // The panel starts closed, so that opening it below is what gives the focus to the scope's
        // first widget.
        panel.SetActive(false);
        var fov = At("Fov", 0, 0, panel).AddComponent<UiSlider>();
        var close = At("Close", 0, 50, panel).AddComponent<UiButton>();
        var scope = panel.AddComponent<UiFocusScope>();
        scope.firstSelected = fov;
        _ui.Frame();

        panel.SetActive(true);
        // No frame has run since the panel opened, so the focus moves as part of activating it.
        Assert.Same(fov, Focus.Focused);
        Assert.Equal(new IUiFocusable[] { fov, close }, Focus.TabOrder());
        Key(Engine.Key.Tab);
        Key(Engine.Key.Tab);
        // Two Tabs go from fov to close and back to fov. The active button Behind, outside the
        // panel, is not visited.
        Assert.Same(fov, Focus.Focused);
        panel.SetActive(false);
        Assert.Null(Focus.Focused);        // the panel took its focus with it
    }

    [Fact]
    public void A_press_focuses_a_widget_without_the_ring_but_a_pressed_button_does_not_take_the_keyboard()
    {
        var toggle = At("Toggle", 100, 100).AddComponent<UiToggle>();
        int clicks = 0;
        var fly = At("Fly", 400, 100).AddComponent<UiButton>();
        fly.onClick.AddListener(() => clicks++);
        _ui.Frame();

        _ui.Click(new Vector2(150, 600));
        Assert.Same(toggle, Focus.Focused);
        Assert.False(Focus.RingShown);
        Assert.True(toggle.isOn);
        // The press gave the toggle the keyboard, so Space now switches it back off.
        Key(Engine.Key.Space);
        Assert.False(toggle.isOn);

        _ui.Click(new Vector2(450, 600));
        Assert.Equal(1, clicks);
        // The toggle had the focus before this click, so pressing the button also clears the focus
        // from another widget.
        Assert.Null(Focus.Focused);
        Key(Engine.Key.Space);             // jumping after clicking a HUD button does not press it again
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Enter_submits_a_field_and_ends_its_editing_while_escape_only_ends_it()
    {
        var field = Field("Name", 10, 10);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.onSubmit.AddListener(submitted.Add);
        field.onEndEdit.AddListener(ended.Add);
        _ui.Frame();

        _ui.Click(new Vector2(50, 690));
        Assert.True(field.IsFocused);
        Assert.True(UiFocus.KeyboardTaken);
        // Typed text goes to the focused field during the next frame, so a frame has to pass
        // before Enter submits it.
        Input.TypeText("Ada");
        _ui.Frame();
        Key(Engine.Key.Enter);
        Assert.Equal(new[] { "Ada" }, submitted);
        Assert.Equal(new[] { "Ada" }, ended);
        Assert.Null(Focus.Focused);

        // Gives the field the focus from code this time, with no press.
        field.Focus();
        _ui.Frame();
        Assert.Same(field, Focus.Focused);
        Key(Engine.Key.Escape);
        Assert.Equal(new[] { "Ada" }, submitted);
        // The second entry comes from Escape. The submitted list above still has one, so leaving
        // this way ends the edit without submitting.
        Assert.Equal(2, ended.Count);
    }
}
