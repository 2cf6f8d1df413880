/*
 * Drives a UiInputField through simulated clicks, typed text and keys, and checks its text, its
 * label, its placeholder and its end-of-editing event. The constructor builds a clickable image
 * with the field on it, gives it a label and a placeholder as children, and records each onEndEdit
 * text in a shared list. Input is queued first and takes effect when the fixture steps a frame, so
 * the helpers step after each change.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly UiInputField _field;
    readonly UiText _label;
    readonly SceneObject _placeholder;
    readonly List<string> _ended = new();
    readonly Vector2 _centre = new(640, 360);

    public InputFieldTests()
    {
        var obj = _ui.CentredImage("NameField");
        _field = obj.AddComponent<UiInputField>();
        var text = new SceneObject("Text");
        text.SetParent(obj, keepWorld: false);
        _label = text.AddComponent<UiText>();
        _placeholder = new SceneObject("Placeholder");
        _placeholder.SetParent(obj, keepWorld: false);
        var ph = _placeholder.AddComponent<UiText>();
        ph.text = "Your name";
        _field.textComponent = _label;
        _field.placeholder = ph;
        _field.onEndEdit.AddListener(s => _ended.Add(s));
        // One frame runs before any test, so the field has settled its placeholder for the empty
        // text.
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    void Type(string s) { Input.TypeText(s); _ui.Frame(); }

    /// <summary>
    /// Press and release each get a frame of their own, so pressing the same key twice counts as
    /// two presses.
    /// </summary>
    void Key(Key k) { Input.SetKey(k, true); _ui.Frame(); Input.SetKey(k, false); _ui.Frame(); }

    [Fact]
    public void Typing_edits_at_the_caret_and_enter_ends_the_editing_with_the_whole_text()
    {
        Assert.True(_placeholder.ActiveSelf);
        _ui.Click(_centre);
        Assert.True(_field.IsFocused);
        Type("Ann");
        Key(Engine.Key.Backspace);
        Type("dy\b\u0007");     // control characters in typed text are ignored; keys edit
        Assert.Equal("Andy", _field.text);
        // The caret stands after "Andy"; two steps left put it between "An" and "dy", so "-" gives
        // "An-dy", and Home then ">" gives ">An-dy".
        Key(Engine.Key.Left);
        Key(Engine.Key.Left);
        Type("-");
        Key(Engine.Key.Home);
        Type(">");
        Key(Engine.Key.End);
        Key(Engine.Key.Delete);       // nothing after the caret
        Assert.Equal(">An-dy", _field.text);
        Assert.Equal(">An-dy", _label.text);
        Assert.False(_placeholder.ActiveSelf);
        Assert.Empty(_ended);
        Key(Engine.Key.Enter);
        Assert.Equal(new[] { ">An-dy" }, _ended);
        Assert.False(_field.IsFocused);
        Type("zz");                  // no longer focused: typing goes nowhere
        Assert.Equal(">An-dy", _field.text);
    }

    [Fact]
    public void A_press_elsewhere_or_the_field_going_away_ends_the_editing()
    {
        _ui.Click(_centre);
        Type("12");
        _ui.Click(new Vector2(10, 10));
        Assert.Equal(new[] { "12" }, _ended);
        _ui.Click(_centre);          // again, on the field itself: stays focused
        _ui.Click(_centre);
        Assert.True(_field.IsFocused);
        // Typing goes on at the end of the old text, so the second event carries "12a" and not
        // just the new letter.
        Type("a");
        _field.Object.SetActive(false);
        Assert.Equal(new[] { "12", "12a" }, _ended);
        Assert.Null(UiInputField.Focused);
    }

    [Fact]
    public void Text_set_by_code_shows_in_the_child_and_the_placeholder_returns_when_it_is_empty()
    {
        _field.text = "World 1";
        _ui.Frame();
        Assert.Equal("World 1", _label.text);
        Assert.False(_placeholder.ActiveSelf);
        Assert.Empty(_ended);        // only editing raises the end-of-editing event
        _field.text = "";
        _ui.Frame();
        Assert.True(_placeholder.ActiveSelf);
    }

    [Fact]
    public void The_character_limit_holds_and_a_held_backspace_repeats()
    {
        _field.characterLimit = 5;
        _ui.Click(_centre);
        Type("abcdefgh");
        Assert.Equal("abcde", _field.text);
        // Frames are 0.1 s long. The press deletes at 0 s, the frames at 0.1 to 0.4 s delete
        // nothing, and those at 0.5 and 0.6 s delete one letter each, leaving "ab".
        Input.SetKey(Engine.Key.Backspace, true);
        _ui.Frame();                 // one delete at once ...
        Assert.Equal("abcd", _field.text);
        _ui.Frame();                 // ... then repeats after the delay (0.1 s frames)
        _ui.Frame();
        _ui.Frame();
        Assert.Equal("abcd", _field.text);
        _ui.Frame();
        _ui.Frame();
        _ui.Frame();
        Assert.Equal("ab", _field.text);   // every frame from 0.5 s on
        Input.SetKey(Engine.Key.Backspace, false);
    }

    [Fact]
    public void The_caret_is_drawn_after_the_text_while_focused()
    {
        // Left alignment puts the start of the text at the field's left edge, 640 - 100 = 540, so
        // the caret's x is 540 plus the measured width of "Hi".
        _label.alignment = UiTextAlign.MiddleLeft;
        _field.text = "Hi";
        _ui.Click(_centre);
        var caret = _ui.DrawItems()[^1];
        Assert.Equal(UiDrawKind.Image, caret.kind);
        float expected = 540 + UiTextMeasure.Measure(null, _label.fontSize, "Hi").X;
        Assert.Equal(expected, caret.rect.x, 2);
        Key(Engine.Key.Home);
        Assert.Equal(540f, _ui.DrawItems()[^1].rect.x, 2);
        Key(Engine.Key.Enter);
        // Without focus the caret is gone, so the last item is no longer an image.
        Assert.NotEqual(UiDrawKind.Image, _ui.DrawItems()[^1].kind);
    }
}
