using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

// The refresh pass: grass spreads and dies, and gravity blocks over air are lifted out to fall.
public partial class Chunk
{
    public IEnumerator RefreshMap()
    {
        CoroutinesRunning++;
        World.currentWorld?.CountRefreshPass();
        var gravityBlocksToSpawn = new List<KeyValuePair<Int3, int>>();
        Routine? rebuild = null;
        var changed = false;
        var rebuilding = false;
        try
        {
            changed = RefreshScan(gravityBlocksToSpawn);
            if (changed)
            {
                rebuilding = true;
                rebuild = StartOwnRoutine(RegenerateChunk());
            }
        }
        finally
        {
            if (!rebuilding) CoroutinesRunning--;
        }
        if (!changed) yield break;
        try
        {
            yield return Wait.Until(() => rebuild == null || rebuild.IsDone);
            var w = World.currentWorld;
            var kept = false;
            foreach (var (cell, block) in gravityBlocksToSpawn)
            {
                if (w != null && w.InsertGravityBlockAt(cell.x, cell.y, cell.z, block)) continue;
                // No falling block could be made (the template went meanwhile): the block goes back where it was.
                kept |= PutBack(cell, block);
            }
            if (kept) StartOwnRoutine(RegenerateChunk());
        }
        finally { CoroutinesRunning--; }
    }

    bool PutBack(Int3 worldCell, int block)
    {
        var o = Transform.Position;
        var local = worldCell - new Int3((int)MathF.Floor(o.X), (int)MathF.Floor(o.Y), (int)MathF.Floor(o.Z));
        if (GetBlockAt(local) != World.airDef) return false;
        SetBlockAt(local, block, false);
        return true;
    }

    /// The scan of one refresh pass over the grid read directly; true when a cell changed. A grid that does not
    /// match the configured size is scanned through the block queries instead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool RefreshScan(List<KeyValuePair<Int3, int>> gravityBlocksToSpawn)
    {
        var w = World.currentWorld!;
        var s = w.chunkSize;
        if (map == null || map.GetLength(0) < s.x || map.GetLength(1) < s.y || map.GetLength(2) < s.z) return RefreshScanByQueries(gravityBlocksToSpawn);
        var rules = new RefreshRules(w, Transform.Position, gravityBlocksToSpawn);
        // The grid read directly: the same cells GetBlockAt answers, −1 outside the chunk.
        var cells = MemoryMarshalGrid.Cells(map);
        int gy = map.GetLength(1), gz = map.GetLength(2), layer = gy * gz;
        var changed = false;
        for (var x = s.x - 1; x >= 0; x--)
            for (var y = s.y - 1; y >= 0; y--)
            {
                var row = gz * (y + gy * x);
                for (var z = s.z - 1; z >= 0; z--)
                {
                    var i = row + z;
                    var c = cells[i];
                    if (c == -1) continue;
                    var below = y > 0 ? cells[i - gz] : -1;
                    var above = y < s.y - 1 ? cells[i + gz] : -1;
                    var sides = new DirectSides(cells, i, layer, x, z, s);
                    changed |= ApplyRules(ref rules, x, y, z, c, below, above, ref sides);
                }
            }
        return changed;
    }

    /// The same scan through <see cref="GetBlockAt(int, int, int)"/>.
    internal bool RefreshScanByQueries(List<KeyValuePair<Int3, int>> gravityBlocksToSpawn)
    {
        var w = World.currentWorld!;
        var s = w.chunkSize;
        var rules = new RefreshRules(w, Transform.Position, gravityBlocksToSpawn);
        var changed = false;
        for (var x = s.x - 1; x >= 0; x--)
            for (var y = s.y - 1; y >= 0; y--)
                for (var z = s.z - 1; z >= 0; z--)
                {
                    var c = GetBlockAt(x, y, z);
                    if (c == -1) continue;
                    var sides = new QueriedSides(this, x, y, z);
                    changed |= ApplyRules(ref rules, x, y, z, c, GetBlockAt(x, y - 1, z), GetBlockAt(x, y + 1, z), ref sides);
                }
        return changed;
    }

    // The rules of the pass for one cell holding c, with the cells below and above it (−1 outside the chunk), in
    // one place for both ways of reading the grid: grass spreads onto dirt under air next to grass and dies under
    // anything else (never in the top layer); a gravity block over air is lifted out (never from the bottom layer)
    // and recorded to fall. The four side cells are read only when the spreading rule needs them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool ApplyRules<TSides>(ref RefreshRules k, int x, int y, int z, int c, int below, int above, ref TSides sides)
        where TSides : struct, IGrassSides, allows ref struct
    {
        var changed = false;
        if (above != -1)
        {
            if (above == k.Air && c == k.Dirt)
            {
                if ((below == k.Grass || sides.AnyIs(k.Grass)) && Rng.Range(0, k.GrowProb) == k.GrowProb / 2)
                {
                    SetBlockAt(x, y, z, k.Grass, false);
                    changed = true;
                }
            }
            else if (above != k.Air && c == k.Grass && Rng.Range(0, k.DeathProb) == k.DeathProb / 2)
            {
                SetBlockAt(x, y, z, k.Dirt, false);
                changed = true;
            }
        }
        if (k.CanFall && below == k.Air && (uint)c < (uint)k.Defs.Count && k.Defs[c].useGravity)
        {
            RemoveBlockAt(x, y, z, false);
            k.Spawn.Add(new(k.Origin + new Int3(x, y, z), c));
            changed = true;
        }
        return changed;
    }

    // What the rules read from the world, once per pass.
    readonly struct RefreshRules
    {
        public readonly int Air, Dirt, Grass, GrowProb, DeathProb;
        public readonly List<BlockDef> Defs;
        public readonly bool CanFall;
        public readonly Int3 Origin;
        public readonly List<KeyValuePair<Int3, int>> Spawn;

        public RefreshRules(World w, Vector3 position, List<KeyValuePair<Int3, int>> spawn)
        {
            Air = World.airDef;
            Dirt = World.dirtDef;
            Grass = World.dirtWithGrassDef;
            GrowProb = w.grassGrowProb;
            DeathProb = w.grassDeathProb;
            Defs = w.blockDefs;
            // Without a falling-block template nothing is lifted, so no block is lost (the world logs it once).
            CanFall = w.CanMakeGravityBlocks();
            Origin = new Int3((int)MathF.Floor(position.X), (int)MathF.Floor(position.Y), (int)MathF.Floor(position.Z));
            Spawn = spawn;
        }
    }

    interface IGrassSides
    {
        /// Whether one of the four side cells (x − 1, x + 1, z + 1, z − 1) holds block.
        bool AnyIs(int block);
    }

    // The side cells read from the grid's memory, −1 outside the configured size.
    readonly ref struct DirectSides(Span<int> cells, int i, int layer, int x, int z, Int3 s) : IGrassSides
    {
        readonly Span<int> _cells = cells;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool AnyIs(int block) =>
            (x > 0 ? _cells[i - layer] : -1) == block || (x < s.x - 1 ? _cells[i + layer] : -1) == block
            || (z < s.z - 1 ? _cells[i + 1] : -1) == block || (z > 0 ? _cells[i - 1] : -1) == block;
    }

    readonly struct QueriedSides(Chunk chunk, int x, int y, int z) : IGrassSides
    {
        public bool AnyIs(int block) =>
            chunk.GetBlockAt(x - 1, y, z) == block || chunk.GetBlockAt(x + 1, y, z) == block
            || chunk.GetBlockAt(x, y, z + 1) == block || chunk.GetBlockAt(x, y, z - 1) == block;
    }
}
