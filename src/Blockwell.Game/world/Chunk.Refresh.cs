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
        var s = World.currentWorld!.chunkSize;
        if (map == null || map.GetLength(0) < s.x || map.GetLength(1) < s.y || map.GetLength(2) < s.z) return RefreshScanByQueries(gravityBlocksToSpawn);
        return Scan(new DirectGrid(map, s), gravityBlocksToSpawn);
    }

    /// The same scan through <see cref="GetBlockAt(int, int, int)"/>.
    internal bool RefreshScanByQueries(List<KeyValuePair<Int3, int>> gravityBlocksToSpawn) =>
        Scan(new QueriedGrid(this), gravityBlocksToSpawn);

    // The rules of the pass, in one place for every way of reading the grid: the grid is walked x, y and z
    // downward; grass spreads onto dirt under air next to grass and dies under anything else (never in the top
    // layer); a gravity block over air is lifted out (never from the bottom layer) and recorded to fall.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Scan<TGrid>(TGrid g, List<KeyValuePair<Int3, int>> gravityBlocksToSpawn) where TGrid : IRefreshGrid, allows ref struct
    {
        var w = World.currentWorld!;
        var s = w.chunkSize;
        var defs = w.blockDefs;
        int air = World.airDef, dirt = World.dirtDef, grass = World.dirtWithGrassDef;
        int growProb = w.grassGrowProb, deathProb = w.grassDeathProb;
        // Without a falling-block template nothing is lifted, so no block is lost (the world logs it once).
        var canFall = w.CanMakeGravityBlocks();
        var o = Transform.Position;
        var origin = new Int3((int)MathF.Floor(o.X), (int)MathF.Floor(o.Y), (int)MathF.Floor(o.Z));
        var changed = false;
        for (var x = s.x - 1; x >= 0; x--)
            for (var y = s.y - 1; y >= 0; y--)
                for (var z = s.z - 1; z >= 0; z--)
                {
                    var c = g.At(x, y, z);
                    if (c == -1) continue;
                    var below = g.At(x, y - 1, z);
                    var above = g.At(x, y + 1, z);
                    if (above != -1)
                    {
                        if (above == air && c == dirt)
                        {
                            if ((g.At(x - 1, y, z) == grass || g.At(x + 1, y, z) == grass || below == grass
                                    || g.At(x, y, z + 1) == grass || g.At(x, y, z - 1) == grass)
                                && Rng.Range(0, growProb) == growProb / 2)
                            {
                                SetBlockAt(x, y, z, grass, false);
                                changed = true;
                            }
                        }
                        else if (above != air && c == grass && Rng.Range(0, deathProb) == deathProb / 2)
                        {
                            SetBlockAt(x, y, z, dirt, false);
                            changed = true;
                        }
                    }
                    if (canFall && below == air && (uint)c < (uint)defs.Count && defs[c].useGravity)
                    {
                        RemoveBlockAt(x, y, z, false);
                        gravityBlocksToSpawn.Add(new(origin + new Int3(x, y, z), c));
                        changed = true;
                    }
                }
        return changed;
    }

    interface IRefreshGrid
    {
        /// The block of local cell (x, y, z), −1 outside the chunk.
        int At(int x, int y, int z);
    }

    // The grid's memory read directly, inside the configured size.
    readonly ref struct DirectGrid : IRefreshGrid
    {
        readonly Span<int> _cells;
        readonly int _gy, _gz;
        readonly Int3 _s;

        public DirectGrid(int[,,] map, Int3 s)
        {
            _cells = MemoryMarshalGrid.Cells(map);
            _gy = map.GetLength(1);
            _gz = map.GetLength(2);
            _s = s;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int At(int x, int y, int z) =>
            (uint)x < (uint)_s.x && (uint)y < (uint)_s.y && (uint)z < (uint)_s.z ? _cells[_gz * (y + _gy * x) + z] : -1;
    }

    readonly struct QueriedGrid(Chunk chunk) : IRefreshGrid
    {
        public int At(int x, int y, int z) => chunk.GetBlockAt(x, y, z);
    }
}
