/*
 * Builds a busy screen of 40 labelled buttons, a joystick, a touch pad, a shine effect and an
 * endless tween, then measures the managed memory that the systems behind a frame allocate. It
 * calls pointers, virtual input, tweens and draw collection directly, in that order, so that
 * nothing else falls inside the measurement. The second half repeats this with a notice and a
 * dialog on top.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

public sealed class AllocationTests
{
    [Fact]
    public void A_frame_of_pointers_virtual_input_tweens_and_drawing_allocates_nothing()
    {
        using var ui = new UiFixture();
        for (int i = 0; i < 40; i++)
        {
            var b = ui.Image($"Button{i}", null, new Vector2(i % 8 / 8f, i / 8 / 5f), new Vector2(40, 40), new Vector2(60, 60));
            b.AddComponent<UiButton>();
            var label = new SceneObject("Label");
            label.SetParent(b, keepWorld: false);
            label.AddComponent<UiText>().text = "Go";
        }
        var stick = ui.Image("Stick", null, Vector2.Zero, new Vector2(150, 150), new Vector2(200, 200)).AddComponent<OnScreenJoystick>();
        var pad = ui.Image("Pad", null, new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(300, 300)).AddComponent<TouchPad>();
        var pulse = ui.Image("Pulse", null, new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(80, 80));
        pulse.AddComponent<ShineEffect>().loop = true;
        Tweens.Scale(pulse, 1.2f, 0.5f).WithLoops(-1, LoopMode.YoYo);
        // UI positions count up from the bottom and touches down from the top, so the stick
        // centred at (150, 150) is touched at 720 − 150 = 570.
        Input.TouchDown(0, new Vector2(150, 570));
        Input.TouchDown(1, new Vector2(960, 360));
        Input.SetMousePosition(new Vector2(300, 300));
        ui.Frame();

        var pointers = ui.Host.GetService<UiPointerSystem>()!;
        var tweens = ui.Host.GetService<TweenRunner>()!;
        var items = new List<UiDrawItem>(1024);
        void Frame(int i)
        {
            Input.TouchMove(0, new Vector2(150 + i % 30, 570));
            Input.TouchMove(1, new Vector2(960, 360 + i % 20));
            // Moving the fingers and latching the input come before the first reading, so their
            // cost is not counted.
            Input.Latch();
            // The counter covers the current thread only, so work on other threads does not show
            // in it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            pointers.Step();
            ui.Host.VirtualInputState.Step(ui.Host.InputState);
            tweens.Step();
            items.Clear();
            UiDrawSources.Collect(items);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Frames 0 to 5 of each run of 60 may allocate. Frames 60 to 65 get the same
            // allowance, just after the notice and dialog appear.
            if (i % 60 > 5) Assert.True(used == 0, $"frame {i} allocated {used} bytes");
        }
        for (int i = 0; i < 60; i++) Frame(i);
        Assert.True(stick.IsHeld && pad.IsHeld);
        Assert.True(items.Count > 80);

        // A notice and a modal dialog above it all: their layers draw without allocating too.
        UiNotice.Show("Screenshot saved");
        new UiDialog("Saved", StyledText.Plain("Your world is on disk.")).AddButton("OK", null).Show();
        for (int i = 60; i < 120; i++) Frame(i);
        Assert.Contains(items, d => d.text == "Screenshot saved");
        Assert.Contains(items, d => d.text == "OK");
    }
}
