using Blockwell.Engine;

namespace Blockwell.Game;

// Making sure every falling block ends. The chunk under a falling block may be unable to catch it: hidden,
// set aside, rebuilt on the streaming's workers, let go, or not built yet, or there is a hole down to the
// bottom of the grid. A block whose chunk is there is put back into that chunk's column, where it would
// have landed; one with no chunk under it that falls below the world, or stays unsettled too long, is
// removed with a warning.
public sealed partial class GravityBlock
{
    /// World height at or below which a falling block with no chunk under it is removed.
    [ContentRange(-65536, 0)] public int fallLimit = -32;
    /// Seconds of game time after which a falling block with no chunk under it is removed.
    [ContentRange(1, 3600)] public float maxFlightSeconds = 30f;

    // The height of the cell it was made in: a block put back into its column drops from there.
    int t_fromHeight = int.MaxValue;
    float t_flightTime;
    World? t_followedBy;

    /// Game seconds since the block was made.
    public float FlightTime => t_flightTime;

    void Follow(World w)
    {
        if (t_followedBy == w) return;
        Unfollow();
        w.FollowFallingBlock(this);
        t_followedBy = w;
    }

    void Unfollow()
    {
        t_followedBy?.ForgetFallingBlock(this);
        t_followedBy = null;
    }

    // After the frame's physics: a block the chunks could not catch is put back or removed in the frame it
    // went wrong.
    protected override void OnLateUpdate()
    {
        if (t_settled) return;
        t_flightTime += Time.Delta;
        var w = World.currentWorld;
        if (w == null) return;
        var position = Transform.Position;
        var chunk = w.TryGetChunk(position);
        if (chunk != null && !chunk.IsGone)
        {
            if (HasGrid(chunk))
            {
                if (!CanCatch(chunk, position)) SettleInColumn(chunk, rebuild: true);
                return;
            }
            // Its grid is being built, or meshed on the workers: it is written once they are done.
            if (t_flightTime > maxFlightSeconds) Drop(chunk);
            return;
        }
        if (position.Y <= fallLimit || t_flightTime > maxFlightSeconds) Drop(null);
    }

    // Whether the chunk has a grid that may be written now (none before its first build; the workers read it
    // while they mesh it).
    static bool HasGrid(Chunk chunk) => !chunk.StreamBusy && (chunk.map != null || chunk.IsCompact);

    // Whether the chunk's collider is there to stop the block where it is: shown, with its mesh, and the
    // block still in air inside the grid (a block below the grid or inside a solid cell has passed through).
    static bool CanCatch(Chunk chunk, System.Numerics.Vector3 position)
    {
        if (!chunk.Object.ActiveInHierarchy || chunk.IsCompact || chunk.t_mesh == null || position.Y < 0) return false;
        var o = chunk.Origin;
        var c = chunk.GetBlockAt((int)MathF.Floor(position.X - o.X), (int)MathF.Floor(position.Y - o.Y), (int)MathF.Floor(position.Z - o.Z));
        return c == World.airDef || c == -1;
    }

    /// Writes the block into the chunk's column under it where it would have landed, dropping from the height
    /// it was made at to the first filled cell (or the grid's bottom); when that cell is filled meanwhile, the
    /// first air cell above. Then the falling block is removed. With rebuild, a chunk that has a mesh is
    /// redrawn; a chunk without one (set aside, being let go) is drawn from its grid when it is next shown. A
    /// chunk with no grid to write yet is left alone and the block carries on.
    internal void SettleInColumn(Chunk chunk, bool rebuild)
    {
        if (t_settled || !HasGrid(chunk)) return;
        var w = World.currentWorld;
        t_settled = true;
        Scene.Remove(Object);
        if (w == null || block < 0) return;
        // Read before the grid is touched: a compact chunk unpacks its grid on the first read.
        var redraw = rebuild && !chunk.IsCompact && chunk.t_mesh != null;
        var top = w.chunkSize.y;
        var o = chunk.Origin;
        var position = Transform.Position;
        int x = (int)MathF.Floor(position.X - o.X), z = (int)MathF.Floor(position.Z - o.Z);
        var now = (int)MathF.Floor(position.Y);
        var y = Math.Clamp(t_fromHeight == int.MaxValue ? now : t_fromHeight, 0, top - 1);
        // Still in air inside the grid: it has fallen this far already.
        if (now >= 0 && now < y && chunk.GetBlockAt(x, now, z) == World.airDef) y = now;
        if (chunk.GetBlockAt(x, y, z) != World.airDef)
            while (y < top && chunk.GetBlockAt(x, y, z) != World.airDef) y++;
        else
            while (y > 0 && chunk.GetBlockAt(x, y - 1, z) == World.airDef) y--;
        if (y < top) chunk.InsertBlockAt(x, y, z, block, redraw, -1);
        else Log.Warning($"Falling block '{Object.Path}': no air cell left in column ({x}, {z}) of chunk '{chunk.Object.Path}'; block {block} is lost.");
    }

    // No chunk holds the block: it has fallen out of the world.
    void Drop(Chunk? chunk)
    {
        t_settled = true;
        Scene.Remove(Object);
        var p = Transform.Position;
        var why = p.Y <= fallLimit ? $"fell to height {p.Y:0.#}" : $"fell for {t_flightTime:0.#} s";
        var where = chunk == null ? "with no chunk under it" : $"over chunk '{chunk.Object.Path}' that could not take it";
        Log.Warning($"Falling block '{Object.Path}' carrying block {block} {why} {where} at ({p.X:0.#}, {p.Z:0.#}); it is removed.");
    }
}
