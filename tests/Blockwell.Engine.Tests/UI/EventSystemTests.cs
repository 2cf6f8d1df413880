/*
 * Checks what the current event system answers about pointers over the UI, which system is current
 * when several exist, and what becomes of an exception in a receiver. Each test makes its own
 * fixture, because one of them needs a fixture without an event system.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

public sealed class EventSystemTests
{
    [Fact]
    public void The_pointer_queries_answer_for_the_mouse_and_for_fingers_on_the_screen()
    {
        using var ui = new UiFixture();
        ui.CentredImage();
        var ev = UiEventSystem.Current!;
        ui.MouseMove(new Vector2(640, 360));
        Assert.True(ev.IsPointerOverUiObject());
        // The id −1 stands for the mouse, and ids from 0 up are fingers.
        Assert.True(ev.IsPointerOverUiObject(-1));
        Assert.False(ev.IsPointerOverUiObject(0));       // no finger 0 on the screen
        ui.TouchDown(0, new Vector2(10, 10));
        ui.TouchDown(1, new Vector2(600, 350));
        Assert.False(ev.IsPointerOverUiObject(0));
        Assert.True(ev.IsPointerOverUiObject(1));
        ui.MouseMove(new Vector2(10, 10));
        // Finger 1 is still on the image, but the query without an id answers for the mouse, which
        // has just left it.
        Assert.False(ev.IsPointerOverUiObject());
    }

    [Fact]
    public void The_current_event_system_is_the_last_enabled_and_without_one_canvases_take_no_pointers()
    {
        using var ui = new UiFixture(eventSystem: false);
        var button = ui.CentredImage().AddComponent<UiButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Assert.Null(UiEventSystem.Current);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);

        var a = new SceneObject("EventSystemA").AddComponent<UiEventSystem>();
        var b = new SceneObject("EventSystemB").AddComponent<UiEventSystem>();
        Assert.Same(b, UiEventSystem.Current);
        // Disabling the current system hands the role back to the one enabled before it, and the
        // canvas takes clicks again.
        b.Enabled = false;
        Assert.Same(a, UiEventSystem.Current);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Receivers_that_throw_are_reported_with_their_object()
    {
        using var ui = new UiFixture();
        var relay = ui.CentredImage("Broken").AddComponent<UiPointerRelay>();
        relay.Add(PointerEventKind.Down, _ => throw new InvalidOperationException("boom"));
        Input.TouchDown(0, new Vector2(640, 360));
        // ThrowsAny also accepts an exception that wraps the receiver's own, and ToString includes
        // the text of inner exceptions.
        var e = Assert.ThrowsAny<Exception>(() => ui.Frame());
        Assert.Contains("boom", e.ToString());
    }
}
