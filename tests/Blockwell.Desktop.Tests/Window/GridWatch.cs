using System.Runtime.InteropServices;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Desktop.Tests.Window;

/// A copy of every chunk's grid, compared frame by frame to list the cells that changed.
public sealed class GridWatch
{
    readonly Dictionary<Chunk, int[]> _copies = new();

    /// Copies the grid of every chunk that has one (chunks made since the last call included).
    public void Take(World world)
    {
        foreach (var chunk in world.ChunkMap)
            if (chunk.map != null) _copies[chunk] = Flat(chunk.map).ToArray();
    }

    static Span<int> Flat(int[,,] map) => MemoryMarshal.CreateSpan(ref map[0, 0, 0], map.Length);

    /// The cells (world coordinates) whose block changed since the last look, with the block before and after.
    public List<(Int3 Cell, int From, int To)> Changes(World world)
    {
        var found = new List<(Int3, int, int)>();
        var s = world.chunkSize;
        foreach (var chunk in world.ChunkMap)
        {
            if (chunk.map == null || !_copies.TryGetValue(chunk, out var copy)) continue;
            var now = Flat(chunk.map);
            if (now.SequenceEqual(copy)) continue;
            var o = Int3.FloorOf(chunk.Transform.Position);
            for (int x = 0; x < s.x; x++)
                for (int y = 0; y < s.y; y++)
                    for (int z = 0; z < s.z; z++)
                    {
                        int before = copy[chunk.GetFlattenedIndex(x, y, z)];
                        if (chunk.map[x, y, z] != before) found.Add((new Int3(o.x + x, o.y + y, o.z + z), before, chunk.map[x, y, z]));
                    }
            now.CopyTo(copy);
        }
        return found;
    }
}
