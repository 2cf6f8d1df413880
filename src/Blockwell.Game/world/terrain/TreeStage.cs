using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The tree rules as one module: oak trees on the grass cells of a grid above the water level, with the
/// block ids and the random stream passed in. Runs on any thread; cells of a tree outside the grid are dropped.
internal static class TreeStage
{
    /// Plants trees over the whole grid: x and y downward from the top, z downward, one draw per grass cell.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Plant(int[,,] grid, float waterLevel, int grass, int bark, int leaves, ref RngStream rng)
    {
        for (var x = grid.GetLength(0) - 1; x >= 0; x--) Slice(grid, x, waterLevel, grass, bark, leaves, ref rng);
    }

    /// The grass cells of one x slice.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Slice(int[,,] grid, int x, float waterLevel, int grass, int bark, int leaves, ref RngStream rng)
    {
        int sy = grid.GetLength(1), sz = grid.GetLength(2);
        // The grid read flat (z fastest); a tree written into it is read back by the cells after it.
        var cells = MemoryMarshalGrid.Cells(grid);
        for (var y = sy - 1; y >= 0 && y > waterLevel; y--)
        {
            var row = (x * sy + y) * sz;
            for (var z = sz - 1; z >= 0; z--)
                if (cells[row + z] == grass && rng.Range(0, 100) == 50) Tree(grid, x, y, z, bark, leaves, ref rng);
        }
    }

    /// One tree on the grass cell (x, y, z): a trunk of height n − 1 and layers of leaves from n / 2 + 1 up.
    public static void Tree(int[,,] grid, int x, int y, int z, int bark, int leaves, ref RngStream rng)
    {
        var n = rng.Range(4, 8);
        for (var l = 1; l <= n; l++)
        {
            if (l != n) Set(grid, x, y + l, z, bark);
            if (l <= n / 2) continue;
            var a = Math.Abs(l - n / 2 - 1);
            var e = (4 - a) / 2;
            for (var m = -e; m <= e; m++)
                for (var k = -e; k <= e; k++)
                    if (l == n || m != 0 || k != 0) Set(grid, x + m, y + l, z + k, leaves);
        }
    }

    static void Set(int[,,] grid, int x, int y, int z, int block)
    {
        if ((uint)x < (uint)grid.GetLength(0) && (uint)y < (uint)grid.GetLength(1) && (uint)z < (uint)grid.GetLength(2))
            grid[x, y, z] = block;
    }
}
