/*
 * Records what a UiPointerRelay hears while the fixture plays mouse and finger input, and compares
 * the order of events. The constructor puts a relay on a centred image and adds a logging entry
 * for every event kind, so an unexpected event shows up as well as a missing one. Each log line
 * holds the kind and the pointer id: -1 for the mouse, the finger's number for a touch.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

public sealed class PointerRelayTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly UiPointerRelay _relay;
    readonly List<string> _log = new();
    readonly Vector2 _centre = new(640, 360), _outside = new(50, 50);

    public PointerRelayTests()
    {
        _relay = _ui.CentredImage("UpButton").AddComponent<UiPointerRelay>();
        foreach (var kind in Enum.GetValues<PointerEventKind>())
            _relay.Add(kind, e => _log.Add($"{kind} {e.PointerId}"));
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_tap_enters_goes_down_up_clicks_and_exits_in_that_order()
    {
        _ui.Tap(2, _centre);
        Assert.Equal(new[] { "Enter 2", "Down 2", "Up 2", "Click 2", "Exit 2" }, _log);
    }

    [Fact]
    public void The_mouse_hovers_before_it_presses_and_a_drag_off_the_object_exits_then_releases_without_a_click()
    {
        _ui.MouseMove(_centre);
        _ui.MouseDown(_centre);
        // A move of 5 pixels while pressed is already reported as a drag.
        _ui.MouseMove(_centre + new Vector2(5, 0));
        _ui.MouseMove(_outside);
        // The pressed object still gets the release outside it, but no click, and no second Exit.
        _ui.MouseUp(_outside);
        Assert.Equal(new[] { "Enter -1", "Down -1", "Drag -1", "Exit -1", "Drag -1", "Up -1" }, _log);
    }

    [Fact]
    public void A_finger_sliding_off_exits_while_held_and_its_release_still_reaches_the_object()
    {
        // A finger has no hover, so Enter and Down both come from the touch itself.
        _ui.TouchDown(0, _centre);
        _ui.TouchMove(0, _outside);
        _ui.TouchUp(0, _outside);
        Assert.Equal(new[] { "Enter 0", "Down 0", "Exit 0", "Drag 0", "Up 0" }, _log);
    }

    [Fact]
    public void Entries_of_one_kind_run_in_the_order_added_and_clearing_removes_every_entry()
    {
        // Drops the constructor's logging entries, which would otherwise mix with the ones added
        // here.
        _relay.Clear();
        var target = new SceneObject("T").AddComponent<ButtonTests.Target>();
        var fromScene = new UiPointerRelayEntry { kind = PointerEventKind.Down };
        fromScene.callback.AddBinding(new EventBinding(target, nameof(ButtonTests.Target.Count)));
        _relay.entries.Add(fromScene);
        _relay.Add(PointerEventKind.Down, _ => _log.Add("first"));
        _relay.Add(PointerEventKind.Up, _ => _log.Add("up"));
        _relay.Add(PointerEventKind.Down, _ => _log.Add("second"));
        _ui.Tap(0, _centre);
        // The Up entry was added between the two Down entries but runs last, because it waits for
        // the release.
        Assert.Equal(new[] { "first", "second", "up" }, _log);
        Assert.Equal(1, target.calls);

        _relay.Clear();               // the game's controller clears every entry, the scene's included
        _ui.Tap(0, _centre);
        Assert.Equal(3, _log.Count);
        Assert.Equal(1, target.calls);
    }

    [Fact]
    public void A_press_on_a_child_image_bubbles_up_to_the_relay_and_a_removed_relay_hears_nothing()
    {
        // The icon has no relay of its own and lies on top at the centre, so it takes the hit and
        // the event climbs to its parent.
        var icon = _ui.Image("Icon", _relay.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 20));
        _ui.Tap(1, _centre);
        Assert.Contains("Down 1", _log);
        _log.Clear();
        _relay.Object.SetActive(false);
        _ui.Tap(1, _centre);
        Assert.Empty(_log);
        Assert.NotNull(icon);
    }

    [Fact]
    public void Two_fingers_press_two_objects_at_once()
    {
        var other = _ui.Image("DownButton", null, new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 100)).AddComponent<UiPointerRelay>();
        var otherLog = new List<string>();
        other.Add(PointerEventKind.Down, e => otherLog.Add($"Down {e.PointerId}"));
        other.Add(PointerEventKind.Up, e => otherLog.Add($"Up {e.PointerId}"));
        // Both touches are queued before a single frame, so they land together; the fixture's
        // TouchDown would step a frame in between.
        Input.TouchDown(0, _centre);
        // Layout counts y upwards and the screen counts it downwards, so the button 100 units
        // above the bottom is at 720 - 100 = 620.
        Input.TouchDown(1, new Vector2(100, 720 - 100));
        _ui.Frame();
        Input.TouchUp(1, new Vector2(100, 620));
        _ui.Frame();
        Assert.Equal(new[] { "Down 1", "Up 1" }, otherLog);
        // Finger 0 is still down, so lifting finger 1 must add nothing here.
        Assert.Equal(new[] { "Enter 0", "Down 0" }, _log);
    }
}
