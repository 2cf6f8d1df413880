using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The terrain rules as one module: every cell of a grid from its noise value and height, with the block
/// ids, the chunk height and the random stream passed in. Runs on any thread; the only random draws are
/// those of the cells under the surface, in the grid's order (x, then y, then z).
internal static class TerrainStage
{
    /// Below this noise value a cell is air at every height.
    public const float HoleBelow = 0.2f;
    /// A surface cell with a noise value up to this is sand, above it grass.
    public const float SandCapUpTo = 0.475f;
    /// A cell of the band under the surface with a noise value up to this is sand, above it dirt.
    public const float SandBandUpTo = 0.4f;
    /// The mark of a cell not decided yet.
    public const int Undecided = -1;

    /// Fills every cell of grid (flattened z fastest) from field, drawing from rng.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fill(int[,,] grid, float[] field, in TerrainIds ids, ref RngStream rng)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        int sx = grid.GetLength(0), sy = grid.GetLength(1), sz = grid.GetLength(2), i = 0;
        // The stream in a local, so its state stays in registers through the loop.
        var r = rng;
        var t = ids;
        var wide = Vector256.IsHardwareAccelerated && Avx.IsSupported;
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++)
            {
                var z = 0;
                // Eight cells at a time decide what needs no draw; the cells under the surface then draw in order.
                if (wide)
                    for (; z + 8 <= sz; z += 8, i += 8)
                    {
                        var under = PresetEight(cells, field, i, y, sy, t);
                        while (under != 0)
                        {
                            var l = BitOperations.TrailingZeroCount(under);
                            under &= under - 1;
                            var n = field[i + l];
                            cells[i + l] = UnderSurface(n, y, SurfaceHeight(n, sy), t, ref r);
                        }
                    }
                for (; z < sz; z++, i++) cells[i] = Cell(field[i], y, sy, t, ref r);
            }
        rng = r;
    }

    /// <see cref="Preset"/> of the eight cells from i on (all at height y), written to cells; the mask of the
    /// cells left undecided.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint PresetEight(Span<int> cells, float[] field, int i, int y, int sizeY, in TerrainIds ids)
    {
        var n = Vector256.Create(field.AsSpan(i, 8));
        // The same float product and rounding (half to even) as SurfaceHeight.
        var h = Vector256.ConvertToInt32(Avx.RoundToNearestInteger(n * Vector256.Create((float)sizeY)));
        var yv = Vector256.Create(y);
        var air = Vector256.LessThan(n, Vector256.Create(HoleBelow)).AsInt32() | Vector256.GreaterThan(yv, h);
        var cap = Vector256.AndNot(Vector256.Equals(yv, h), air);
        var capId = Vector256.ConditionalSelect(Vector256.LessThanOrEqual(n, Vector256.Create(SandCapUpTo)).AsInt32(),
            Vector256.Create(ids.Sand), Vector256.Create(ids.Grass));
        var id = Vector256.ConditionalSelect(air, Vector256.Create(ids.Air),
            Vector256.ConditionalSelect(cap, capId, Vector256.Create(Undecided)));
        id.CopyTo(cells.Slice(i, 8));
        return ~(air | cap).ExtractMostSignificantBits() & 0xFF;
    }

    /// What one cell holds, given its noise value n and its height y in a chunk sizeY high.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Cell(float n, int y, int sizeY, in TerrainIds ids, ref RngStream rng)
    {
        var cell = Preset(n, y, sizeY, ids);
        return cell != Undecided ? cell : UnderSurface(n, y, SurfaceHeight(n, sizeY), ids, ref rng);
    }

    /// What a cell holds when its content follows from the noise alone (air, the surface cap); else
    /// <see cref="Undecided"/>, for a cell under the surface.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Preset(float n, int y, int sizeY, in TerrainIds ids)
    {
        if (n < HoleBelow) return ids.Air;
        var h = SurfaceHeight(n, sizeY);
        if (y > h) return ids.Air;
        if (y == h) return n <= SandCapUpTo ? ids.Sand : ids.Grass;
        return Undecided;
    }

    /// The surface height of a column with noise value n: n × height rounded half to even.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SurfaceHeight(float n, int sizeY) => (int)MathF.Round(n * sizeY);

    /// A cell under the surface (y &lt; h): bedrock at the bottom, stone with diamonds deep down, sand or
    /// dirt in a band of random depth under the cap.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UnderSurface(float n, int y, int h, in TerrainIds ids, ref RngStream rng)
    {
        var cell = Undecided;
        if (y == 0 || y <= rng.Range(0, 2)) cell = ids.Bedrock;
        var r = rng.Range(1, 5);
        if (y < h - r)
        {
            if (cell == Undecided) cell = ids.Stone;
            if (rng.Range(0, 100) == 21) cell = ids.Diamond;
            return cell;
        }
        return n <= SandBandUpTo ? ids.Sand : ids.Dirt;
    }

    /// Whether no block the preset writes shares the mark of an undecided cell.
    public static bool CanPreset(in TerrainIds ids) => ids.Air != Undecided && ids.Sand != Undecided && ids.Grass != Undecided;

    /// Writes every cell that draws nothing; the cells under the surface are left undecided (any thread).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void PresetAll(int[,,] grid, float[] field, in TerrainIds ids)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        int sx = grid.GetLength(0), sy = grid.GetLength(1), sz = grid.GetLength(2), i = 0;
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++)
                for (var z = 0; z < sz; z++, i++)
                    cells[i] = Preset(field[i], y, sy, ids);
    }

    /// The rest of the stage over a preset grid: the cells under the surface, with their draws, in grid order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FillUndecided(int[,,] grid, float[] field, in TerrainIds ids, ref RngStream rng)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        int sx = grid.GetLength(0), sy = grid.GetLength(1), sz = grid.GetLength(2), i = 0;
        var r = rng;
        var t = ids;
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++)
                for (var z = 0; z < sz; z++, i++)
                {
                    if (cells[i] != Undecided) continue;
                    var n = field[i];
                    cells[i] = UnderSurface(n, y, SurfaceHeight(n, sy), t, ref r);
                }
        rng = r;
    }
}
