/*
 * Drives one centred button through the fixture's simulated mouse and fingers, and checks the
 * clicks it reports and the colour its image is drawn with. The fixture's helpers feed the input,
 * and the tests then read listener counts or the image's DrawColor. Changing a property such as
 * interactable sends no input, so the tint tests run a frame before reading the colour.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly UiButton _button;
    readonly Vector2 _centre = new(640, 360), _outside = new(100, 100);

    public ButtonTests() => _button = _ui.CentredImage("Button").AddComponent<UiButton>();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Stands in for a component that a scene file binds to: the binding is given the object and
    /// the method's name, not a delegate.
    /// </summary>
    public sealed class Target : Component
    {
        public int calls;
        public void Count() => calls++;
    }

    [Fact]
    public void A_press_released_over_the_button_clicks_once_and_one_released_elsewhere_does_not()
    {
        int clicks = 0;
        _button.onClick.AddListener(() => clicks++);
        _ui.Click(_centre);
        Assert.Equal(1, clicks);
        _ui.MouseDown(_centre);
        // The press began on the button but ended off it, so the count stays at 1.
        _ui.MouseUp(_outside);
        Assert.Equal(1, clicks);
        _ui.Tap(3, _centre);
        Assert.Equal(2, clicks);
        _button.interactable = false;
        _ui.Click(_centre);
        _ui.Tap(3, _centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Removing_the_listeners_of_code_keeps_the_bindings_of_the_scene_file()
    {
        var target = new SceneObject("Target").AddComponent<Target>();
        _button.onClick.AddBinding(new EventBinding(target, nameof(Target.Count)));
        int code = 0;
        _button.onClick.AddListener(() => code++);
        // Drops the listener that adds 1 but not the binding. One click then gives a code total of
        // 10 rather than 11, and one call on the target.
        _button.onClick.RemoveAllListeners();
        _button.onClick.AddListener(() => code += 10);
        _ui.Click(_centre);
        Assert.Equal(1, target.calls);
        Assert.Equal(10, code);
    }

    [Fact]
    public void The_target_image_is_tinted_for_hover_press_and_disabled()
    {
        var image = _button.GetComponent<UiImage>()!;
        _ui.Frame();
        Assert.Equal(_button.normalColor, image.DrawColor);
        _ui.MouseMove(_centre);
        Assert.Equal(_button.hoverColor, image.DrawColor);
        _ui.MouseDown(_centre);
        Assert.Equal(_button.pressedColor, image.DrawColor);
        _ui.MouseUp(_centre);
        // After the release the mouse is still over the button, so it has to move away before the
        // normal colour returns.
        _ui.MouseMove(_outside);
        Assert.Equal(_button.normalColor, image.DrawColor);
        _button.interactable = false;
        _ui.Frame();
        Assert.Equal(_button.disabledColor, image.DrawColor);
        Assert.Equal(_button.disabledColor.a, Assert.Single(_ui.DrawItems()).color.a);
    }

    [Fact]
    public void A_click_on_a_label_over_the_button_reaches_the_button()
    {
        var label = new SceneObject("Label");
        label.SetParent(_button.Object, keepWorld: false);
        // Makes the label itself the thing that is hit. It has no click handler, so the click has
        // to pass up to the button on its parent.
        label.AddComponent<UiText>().raycastTarget = true;
        int clicks = 0;
        _button.onClick.AddListener(() => clicks++);
        _ui.Click(_centre);
        Assert.Equal(1, clicks);
    }
}
