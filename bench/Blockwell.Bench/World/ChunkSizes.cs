using Blockwell.Engine;

namespace Blockwell.Bench.World;

/// The chunk size world benchmarks take as a parameter, written "XxYxZ"; the game scene's is 16x64x16.
public static class ChunkSizes
{
    public const string Game = "16x64x16";

    public static Int3 Parse(string size)
    {
        var parts = size.Split('x');
        if (parts.Length != 3 || !int.TryParse(parts[0], out var x) || !int.TryParse(parts[1], out var y) || !int.TryParse(parts[2], out var z)
            || x < 1 || y < 1 || z < 1)
            throw new ArgumentException($"chunk size \"{size}\": expected three positive whole numbers as XxYxZ", nameof(size));
        return new Int3(x, y, z);
    }
}
