using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

// The terrain stage in two parts, for the start-up area: the cells whose content follows from the noise
// alone (air, and the surface cap) are decided ahead on any thread, and the stage proper then visits
// only the cells under the surface, which draw random numbers, in the grid's order.
public partial class Chunk
{
    const int Undecided = -1;

    // The grid made ahead (t_freshMap) holds the preset cells for this noise key and these block ids.
    bool t_preset;
    TerrainNoiseKey t_presetKey;
    TerrainIds t_presetIds;

    /// Whether no block the preset writes shares the mark of an undecided cell.
    static bool CanPreset(in TerrainIds ids) => ids.Air != Undecided && ids.Sand != Undecided && ids.Grass != Undecided;

    /// Writes every cell that draws nothing; the cells under the surface are left undecided.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PresetFromNoise(int[,,] grid, float[] field, int sizeY, in TerrainIds ids)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        int sx = grid.GetLength(0), sz = grid.GetLength(2), i = 0;
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sizeY; y++)
                for (var z = 0; z < sz; z++, i++)
                {
                    var n = field[i];
                    int cell;
                    if (n < 0.2f) cell = ids.Air;
                    else
                    {
                        var h = SurfaceHeight(n, sizeY);
                        cell = y > h ? ids.Air : y == h ? (n <= 0.475f ? ids.Sand : ids.Grass) : Undecided;
                    }
                    cells[i] = cell;
                }
    }

    /// The rest of the stage over a preset grid: the cells under the surface, with their draws, in grid order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FillUndecided(int[,,] grid, float[] field, int sizeY, in TerrainIds ids)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        int sx = grid.GetLength(0), sz = grid.GetLength(2), i = 0;
        var rng = Rng.Take();
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sizeY; y++)
                for (var z = 0; z < sz; z++, i++)
                {
                    if (cells[i] != Undecided) continue;
                    var n = field[i];
                    cells[i] = UnderSurface(n, y, SurfaceHeight(n, sizeY), ids, ref rng);
                }
        Rng.Give(rng);
    }
}
