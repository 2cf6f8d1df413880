using System.Globalization;
using Blockwell.Game;

namespace Blockwell.Bench.Saves;

/// `-- storedsize`: the stored size of the start-up area's chunks at the game scene's values: each grid
/// narrowed and compressed as the writer stores it, and the world file after it is closed.
public static class StoredSize
{
    public static void Run(string[] args)
    {
        var rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 5;
        for (var i = 0; i < rounds; i++)
        {
            using var area = new SavedArea(1000 + i);
            var sizes = area.Grids.Select(g =>
            {
                var n = GridCodec.Narrow(g.Grid);
                var bytes = GridCodec.Compress(n).Length;
                GridCodec.Release(n);
                return bytes;
            }).ToList();
            var file = new FileInfo(area.File).Length;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"noise scale {area.Values.NoiseScale,5:0}: {sizes.Count} chunks, compressed grid {sizes.Average(),6:0} B on average " +
                $"(min {sizes.Min()}, max {sizes.Max()}, raw {16 * 64 * 16} B), file {file / 1024.0:0.0} KiB = {file / (double)sizes.Count:0} B a chunk"));
        }
    }
}
