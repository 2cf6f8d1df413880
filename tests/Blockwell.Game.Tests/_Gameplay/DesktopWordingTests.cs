using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.player;

namespace Blockwell.Game.Tests._Gameplay;

/// The objective speaks of the mouse and keys until a touch has been seen, then of fingers and taps.
public sealed class DesktopWordingTests : IDisposable
{
    readonly GameSceneRun _run = new(confirm: false);

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_objective_uses_desktop_wording_until_the_first_touch()
    {
        var text = _run.Hud.objectiveText!;
        var hint = _run.Hud.objectivePanel!.Find("Window/Hint")!.GetComponent<UiText>()!;
        Assert.Contains("mouse", text.text);
        Assert.DoesNotContain("finger", text.text);
        Assert.Contains("Esc", hint.text);

        Input.TouchDown(0, new Vector2(100, 100));
        _run.Host.Step();
        Input.TouchUp(0, new Vector2(100, 100));
        _run.Host.Step();
        Assert.Contains("finger", text.text);
        Assert.DoesNotContain("Esc", hint.text);
    }
}
