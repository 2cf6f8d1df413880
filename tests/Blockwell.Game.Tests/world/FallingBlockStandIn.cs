namespace Blockwell.Game.Tests.world;

/// The falling-block component of the fixtures' template: takes the block it carries and does nothing else,
/// so a test sees the copies where they were made.
internal sealed class FallingBlockStandIn : Engine.Component, IGravityBlockSetup
{
    public int Block { get; private set; } = -1;

    public void Setup(int block) => Block = block;
}
