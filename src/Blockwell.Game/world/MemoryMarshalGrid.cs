using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blockwell.Game;

/// Flat views of the block grids: a [x, y, z] array's elements in memory order (z fastest), which is
/// also the order of the flattened cell index.
internal static class MemoryMarshalGrid
{
    public static Span<int> Cells(int[,,] grid) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);

    public static Span<int> Cells(int[,] grid) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);
}
