/*
 * Checks the path from a list of block names to the block the interactor places, and the touch
 * controls that DesktopControls shows or hides. Build puts a Hotbar on the canvas and
 * DesktopControls on the player, joins them to the fixture's world and interactor, and starts the
 * scene. Stored values and settings have to be written before Build, because the hotbar takes up
 * its choice as it starts. Log lines are collected from the constructor on, so messages from
 * start-up can be checked too.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// The block choice: a hotbar of three blocks (grass, stone, the cooker) on the flat test ground, chosen with
/// the keys 1 to 9, the wheel or a tap, stored, and placed by a right click.
public sealed class HotbarTests : IDisposable
{
    readonly PlayFixture _f = new();
    readonly List<(LogLevel Level, string Text)> _lines = new();
    Hotbar _bar = null!;
    DesktopControls _keys = null!;
    SceneObject _touch = null!;

    public HotbarTests() => Log.Line += OnLine;

    /// <summary>
    /// Log.Line is static and outlives the test, so Dispose takes this handler off again; the lock
    /// guards the list should a line come from another thread.
    /// </summary>
    void OnLine(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

    public void Dispose()
    {
        Log.Line -= OnLine;
        _f.Dispose();
    }

    void Build(params string[] names)
    {
        _bar = _f.Canvas.AddComponent<Hotbar>();
        _bar.world = _f.World;
        _bar.interactor = _f.Interactor;
        _bar.blockNames = names.ToList();
        // Four slots are made however many names are given, so three blocks leave a fourth slot
        // over that the hotbar has to hide.
        for (int i = 0; i < 4; i++)
        {
            var slot = _f.Image($"Slot{i + 1}", new Vector2(500 + 70 * i, 680), new Vector2(60, 60));
            _bar.slots.Add(slot.AddComponent<UiButton>());
            var icon = _f.Image("Icon", new Vector2(500 + 70 * i, 680), new Vector2(40, 40), slot).GetComponent<UiImage>()!;
            // The icon lies over the middle of its slot, where the test taps; it is kept out of
            // hit testing so that the slot's button gets the tap.
            icon.raycastTarget = false;
            _bar.icons.Add(icon);
        }
        _touch = _f.Image("TouchControls", new Vector2(100, 600), new Vector2(150, 150));
        _keys = _f.Player.AddComponent<DesktopControls>();
        _keys.controller = _f.Controller;
        _keys.interactor = _f.Interactor;
        _keys.hotbar = _bar;
        _keys.touchControls = _touch;
        // Last, when the references are set, since the first frame already uses the names and the
        // stored choice.
        _f.Start();
    }

    void Key(Key k) { Input.SetKey(k, true); _f.Host.Step(); Input.SetKey(k, false); _f.Host.Step(); }

    void RightClick()
    {
        Input.SetMouseButton(1, true);
        _f.Host.Step();
        Input.SetMouseButton(1, false);
        _f.Host.Step();
    }

    [Fact]
    public void Keys_and_the_wheel_choose_the_block_the_choice_is_stored_and_a_right_click_places_it()
    {
        Build("DirtWithGrass", "Stone", "Cooker");
        Assert.Equal((3, PlayFixture.Grass), (_bar.Count, _f.Interactor.placeBlock));
        Assert.False(_bar.slots[3].Object.ActiveSelf);   // a slot without a block is not shown

        Key(Engine.Key.D3);
        // Key 3 means index 2: keys count from 1, Selected from 0.
        Assert.Equal((2, PlayFixture.Cooker), (_bar.Selected, _f.Interactor.placeBlock));
        Assert.Equal(2, StoredSettings.GetInt(Hotbar.SelectedKey));
        Key(Engine.Key.D9);   // no ninth block: the choice stays
        Assert.Equal(2, _bar.Selected);

        // With three blocks, one step right from index 2 wraps to 0; the opposite notch below
        // wraps from 0 back to 2.
        Input.AddMouseWheel(-1);   // down: one to the right, round to the first
        _f.Host.Step();
        Assert.Equal(0, _bar.Selected);
        Input.AddMouseWheel(1);
        _f.Host.Step();
        Assert.Equal((2, PlayFixture.Cooker), (_bar.Selected, _f.Interactor.placeBlock));

        // The eye is 3.5 above the ground's top at y 8 and looks at the grass in cell (8, 7, 8),
        // so a placed block lands on its upper face, in cell (8, 8, 8).
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Input.SetMousePosition(PlayFixture.Centre);
        RightClick();
        Assert.Equal(PlayFixture.Cooker, _f.Cell(8, 8, 8));
        RightClick();   // on the cooker: it is lit, as a tap does
        Assert.Equal(PlayFixture.CookerActive, _f.Cell(8, 8, 8));
        Assert.DoesNotContain(_lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_stored_choice_comes_back_and_a_bad_stored_choice_falls_back_to_the_first_with_a_warning()
    {
        StoredSettings.SetInt(Hotbar.SelectedKey, 1);
        Build("DirtWithGrass", "Stone", "Cooker");
        Assert.Equal((1, PlayFixture.Stone), (_bar.Selected, _f.Interactor.placeBlock));
        // The first hotbar is taken out so that the block read from the interactor below is the
        // second one's choice.
        Scene.Remove(_bar);

        // The second hotbar has one block, so index 7 is out of range and the choice must fall to
        // index 0.
        StoredSettings.SetInt(Hotbar.SelectedKey, 7);
        var other = _f.Canvas.AddComponent<Hotbar>();
        other.world = _f.World;
        other.interactor = _f.Interactor;
        other.blockNames = new() { "Stone" };
        _f.Host.Step();
        Assert.Equal((0, PlayFixture.Stone), (other.Selected, _f.Interactor.placeBlock));
        Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains("stored slot 7"));
    }

    [Theory]
    [InlineData("Glowstone")]
    [InlineData("Air")]
    public void A_name_that_is_no_placeable_block_is_reported_and_left_out(string name)
    {
        Build("DirtWithGrass", name, "Cooker");
        Assert.Equal(2, _bar.Count);
        // The rejected name leaves no gap: the cooker, third in the list, moves up to index 1.
        Assert.Equal(PlayFixture.Cooker, _bar.BlockAt(1));
        Assert.Contains(_lines, l => l.Level == LogLevel.Error && l.Text.Contains($"\"{name}\""));
    }

    [Theory]
    [InlineData("on", false, true)]
    [InlineData("on", true, true)]
    [InlineData("off", true, false)]
    [InlineData("auto", true, true)]
    [InlineData("auto", false, false)]
    public void The_touch_controls_setting_holds_them_on_or_off_or_follows_the_input(string setting, bool touched, bool shown)
    {
        // Set before Build, so the setting is in force from the first frame.
        PlayerSettings.TouchControls.Set(setting);
        Build("DirtWithGrass");
        if (touched)
        {
            // The point is clear of the slots and of the touch controls' image, so the touch acts
            // merely as a sign of touch input. In the "auto" rows it alone decides the result,
            // while "on" and "off" must ignore it.
            Input.TouchDown(0, new Vector2(1000, 300));
            _f.Host.Step();
            Input.TouchUp(0, new Vector2(1000, 300));
        }
        _f.Host.Step();
        Assert.Equal(shown, _touch.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_a_slot_chooses_it_the_touch_controls_come_at_the_first_touch_and_go_with_the_keyboard()
    {
        Build("DirtWithGrass", "Stone", "Cooker");
        Assert.False(_touch.ActiveSelf);
        var slot = _bar.slots[1].Object.GetComponent<UiRect>()!.ScreenRect!.Value.Center;
        Input.TouchDown(0, slot);
        _f.Host.Step();
        Input.TouchUp(0, slot);
        _f.Host.Step();
        Assert.Equal((1, PlayFixture.Stone), (_bar.Selected, _f.Interactor.placeBlock));
        Assert.True(_touch.ActiveSelf);
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));   // the tap on the hotbar did not reach the world
        // One key press is enough to count as a return to the keyboard and hide the touch
        // controls.
        Key(Engine.Key.W);
        Assert.False(_touch.ActiveSelf);
    }
}
