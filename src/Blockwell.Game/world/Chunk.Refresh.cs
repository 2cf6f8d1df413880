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
            foreach (var (cell, block) in gravityBlocksToSpawn) w?.InsertGravityBlockAt(cell.x, cell.y, cell.z, block);
        }
        finally { CoroutinesRunning--; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool RefreshScan(List<KeyValuePair<Int3, int>> gravityBlocksToSpawn)
    {
        var w = World.currentWorld!;
        var s = w.chunkSize;
        var defs = w.blockDefs;
        int air = World.airDef, dirt = World.dirtDef, grass = World.dirtWithGrassDef;
        var o = Transform.Position;
        var origin = new Int3((int)MathF.Floor(o.X), (int)MathF.Floor(o.Y), (int)MathF.Floor(o.Z));
        if (map == null || map.GetLength(0) < s.x || map.GetLength(1) < s.y || map.GetLength(2) < s.z) return RefreshScanByQueries(gravityBlocksToSpawn);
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
                    if (above != -1)
                    {
                        if (above == air && c == dirt)
                        {
                            var left = x > 0 ? cells[i - layer] : -1;
                            var right = x < s.x - 1 ? cells[i + layer] : -1;
                            var front = z < s.z - 1 ? cells[i + 1] : -1;
                            var back = z > 0 ? cells[i - 1] : -1;
                            if ((left == grass || right == grass || below == grass || front == grass || back == grass)
                                && Rng.Range(0, w.grassGrowProb) == w.grassGrowProb / 2)
                            {
                                SetBlockAt(x, y, z, grass, false);
                                changed = true;
                            }
                        }
                        else if (above != air && c == grass && Rng.Range(0, w.grassDeathProb) == w.grassDeathProb / 2)
                        {
                            SetBlockAt(x, y, z, dirt, false);
                            changed = true;
                        }
                    }
                    if (below == air && below != -1 && (uint)c < (uint)defs.Count && defs[c].useGravity)
                    {
                        RemoveBlockAt(x, y, z, false);
                        gravityBlocksToSpawn.Add(new(origin + new Int3(x, y, z), c));
                        changed = true;
                    }
                }
            }
        return changed;
    }

    // The same scan through the block queries, for a grid that does not match the configured size.
    internal bool RefreshScanByQueries(List<KeyValuePair<Int3, int>> gravityBlocksToSpawn)
    {
        var w = World.currentWorld!;
        var s = w.chunkSize;
        var defs = w.blockDefs;
        int air = World.airDef, dirt = World.dirtDef, grass = World.dirtWithGrassDef;
        var o = Transform.Position;
        var origin = new Int3((int)MathF.Floor(o.X), (int)MathF.Floor(o.Y), (int)MathF.Floor(o.Z));
        var changed = false;
        for (var x = s.x - 1; x >= 0; x--)
            for (var y = s.y - 1; y >= 0; y--)
                for (var z = s.z - 1; z >= 0; z--)
                {
                    var c = GetBlockAt(x, y, z);
                    if (c == -1) continue;
                    var below = GetBlockAt(x, y - 1, z);
                    var above = GetBlockAt(x, y + 1, z);
                    var left = GetBlockAt(x - 1, y, z);
                    var right = GetBlockAt(x + 1, y, z);
                    var front = GetBlockAt(x, y, z + 1);
                    var back = GetBlockAt(x, y, z - 1);
                    if (above != -1)
                    {
                        if (above == air && c == dirt
                            && (left == grass || right == grass || below == grass || front == grass || back == grass))
                        {
                            if (Rng.Range(0, w.grassGrowProb) == w.grassGrowProb / 2)
                            {
                                SetBlockAt(x, y, z, grass, false);
                                changed = true;
                            }
                        }
                        else if (above != air && c == grass)
                        {
                            if (Rng.Range(0, w.grassDeathProb) == w.grassDeathProb / 2)
                            {
                                SetBlockAt(x, y, z, dirt, false);
                                changed = true;
                            }
                        }
                    }
                    if (below != -1 && below == air && c >= 0 && c < defs.Count && defs[c].useGravity)
                    {
                        RemoveBlockAt(x, y, z, false);
                        gravityBlocksToSpawn.Add(new(origin + new Int3(x, y, z), c));
                        changed = true;
                    }
                }
        return changed;
    }
}
