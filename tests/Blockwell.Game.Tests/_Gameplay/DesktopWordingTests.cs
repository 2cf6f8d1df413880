/*
 * Reads the objective text and its hint in a running game scene and checks which controls they
 * name. One test swaps the key bindings and expects the new keys in the words; the other starts
 * from the default keys and sends a single touch. Both step the host after the change, because the
 * words are worked out again during a frame.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.player;

namespace Blockwell.Game.Tests._Gameplay;

/// The objective speaks of the mouse and keys until a touch has been seen, then of fingers and taps.
[Collection(SharedStateCollection.Name)]
public sealed class DesktopWordingTests : IDisposable
{
    readonly GameSceneRun _run = new(confirm: false);

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_desktop_wording_names_the_keys_the_player_has_now()
    {
        var keys = new DesktopBindings();
        keys.Set(DesktopAction.Jump, Key.J);
        keys.Set(DesktopAction.Pause, Key.P);
        // A key whose name is two words shows that the text uses a readable form, "Left Alt", and
        // not the enum's spelling.
        keys.Set(DesktopAction.Fly, Key.LeftAlt);
        _run.Keys.Bindings = keys;
        StoredSettings.SetInt("AnyChange", 1);   // the words are worked out again when a stored value changes
        _run.Host.Step();
        var hint = _run.Hud.objectivePanel!.Find("Window/Hint")!.GetComponent<UiText>()!;
        Assert.Contains("J jumps, P pauses", hint.text);
        Assert.Contains("Left Alt lets you fly", _run.Hud.objectiveText!.text);
    }

    [Fact]
    public void The_objective_uses_desktop_wording_until_the_first_touch()
    {
        var text = _run.Hud.objectiveText!;
        var hint = _run.Hud.objectivePanel!.Find("Window/Hint")!.GetComponent<UiText>()!;
        Assert.Contains("mouse", text.text);
        Assert.DoesNotContain("finger", text.text);
        Assert.StartsWith("W A S D move", hint.text);
        Assert.Contains("1 to 9 or the wheel", hint.text);
        Assert.Contains("Space jumps, Esc pauses", hint.text);
        Assert.Contains("F lets you fly", text.text);

        // The touch goes down and up in separate frames, and the words are read after it has
        // ended: having seen one touch is enough to keep the finger wording.
        Input.TouchDown(0, new Vector2(100, 100));
        _run.Host.Step();
        Input.TouchUp(0, new Vector2(100, 100));
        _run.Host.Step();
        Assert.Contains("finger", text.text);
        Assert.DoesNotContain("Esc", hint.text);
    }
}
