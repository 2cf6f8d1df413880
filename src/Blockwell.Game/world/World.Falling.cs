namespace Blockwell.Game;

// The falling blocks made in this world, so that a chunk let go takes the blocks falling through it along.
public sealed partial class World
{
    readonly List<GravityBlock> t_fallingBlocks = new();

    /// Falling blocks in flight now.
    public int FallingBlocksAlive => t_fallingBlocks.Count;

    internal void FollowFallingBlock(GravityBlock block) => t_fallingBlocks.Add(block);

    internal void ForgetFallingBlock(GravityBlock block)
    {
        var i = t_fallingBlocks.IndexOf(block);
        if (i < 0) return;
        t_fallingBlocks[i] = t_fallingBlocks[^1];
        t_fallingBlocks.RemoveAt(t_fallingBlocks.Count - 1);
    }

    /// Before a chunk leaves memory: every block falling through it is written into its grid, where it would land.
    void SettleFallingBlocksOver(Chunk chunk)
    {
        for (var i = t_fallingBlocks.Count - 1; i >= 0; i--)
        {
            var b = t_fallingBlocks[i];
            if (!b.IsSettled && !b.IsRemoved && TryGetChunk(b.Transform.Position) == chunk) b.SettleInColumn(chunk, rebuild: false);
        }
    }
}
