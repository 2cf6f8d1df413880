using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.dynamics;

namespace Blockwell.Game.Tests.player;

/// How high the player climbs with the game scene's own controller and body values: a jump gets onto a wall one
/// block high, not onto one of two.
public sealed class ClimbTests : IDisposable
{
    readonly PlayFixture _f = new(controller: true, playerAt: new Vector3(8.5f, 9f, 6.5f));

    public void Dispose()
    {
        _f.Dispose();
    }

    /// Takes the character controller and first-person controller values from the game scene's player.
    void UseTheGameScenesValues()
    {
        ContentRoot.Path = FlatWorld.RepoContent();
        var scene = Scenes.Build("Game");
        var player = scene.Roots.Single(o => o.Name == "Player");
        var body = player.GetComponent<CharacterController>()!;
        var controller = player.GetComponent<SC_FPSController>()!;
        _f.Body!.height = body.height;
        _f.Body.radius = body.radius;
        _f.Body.stepOffset = body.stepOffset;
        _f.Controller!.jumpSpeed = controller.jumpSpeed;
        _f.Controller.gravity = controller.gravity;
        _f.Controller.walkingSpeed = controller.walkingSpeed;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Walking_into_a_wall_while_jumping_climbs_one_block_but_not_two(int height, bool climbs)
    {
        UseTheGameScenesValues();
        _f.Start();
        for (var x = 0; x < 16; x++)
            for (var y = FlatChunk.GroundTop; y < FlatChunk.GroundTop + height; y++)
                _f.SetCell(x, y, 9, PlayFixture.Stone);
        _f.Run(0.5f);
        VirtualInput.SetAxis(VirtualInput.Vertical, 1);
        VirtualInput.PressButton(VirtualInput.Jump);
        _f.Run(3f);
        VirtualInput.ReleaseButton(VirtualInput.Jump);
        VirtualInput.SetAxis(VirtualInput.Vertical, 0);
        _f.Run(1f);
        var p = _f.Player.Transform.Position;
        if (climbs) Assert.True(p.Z > 10f, $"did not get over the wall: {p}");
        else Assert.True(p.Z < 9f, $"got onto the wall: {p}");
    }
}
