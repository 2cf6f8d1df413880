using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

// The terrain stage: a fresh grid filled from three-dimensional fractal noise.
public partial class Chunk
{
    // The noise field of the last terrain stage, kept for the chunk's own first-frame build when
    // the start-up area built it already (the noise is the same; only the random details differ).
    float[]? t_noise;
    TerrainNoiseKey t_noiseKey;
    // A new, empty grid made beside the noise field on a worker, for the next terrain stage to fill.
    int[,,]? t_freshMap;

    /// Noise settings and position that fix a chunk's noise field.
    internal TerrainNoiseKey NoiseKey()
    {
        var w = World.currentWorld!;
        var p = w.usePositionAsOffset ? Transform.Position : Vector3.Zero;
        return new TerrainNoiseKey(p, w.chunkSize, w.noiseScale, w.noiseOffset, w.fractalLevel);
    }

    /// Makes sure the chunk holds the noise field for the current settings, computing it if needed.
    internal float[] PrepareNoise(TerrainNoiseKey key)
    {
        if (t_noise != null && t_noiseKey == key) return t_noise;
        var field = t_noise;
        var cells = key.Size.x * key.Size.y * key.Size.z;
        if (field == null || field.Length != cells) field = NoiseFieldPool.Rent(cells);
        NoiseField.Terrain(field, key);
        t_noise = field;
        t_noiseKey = key;
        return field;
    }

    /// Ahead of a terrain stage (any thread): the noise field, and a grid holding already every cell that
    /// draws no random number, so the stage itself only visits the cells under the surface.
    internal void PrepareTerrain(TerrainNoiseKey key)
    {
        if (KeepsStoredGrid) return;
        var field = PrepareNoise(key);
        var fresh = t_freshMap ??= ChunkSpares.Grid(key.Size.x, key.Size.y, key.Size.z);
        t_presetIds = TerrainIds.Current;
        t_presetKey = key;
        t_preset = CanPreset(t_presetIds);
        if (t_preset) PresetFromNoise(fresh, field, key.Size.y, t_presetIds);
    }

    public void GenerateMapInternal()
    {
        if (KeepStoredGrid()) return;
        var w = World.currentWorld!;
        var size = w.chunkSize;
        var fresh = t_freshMap;
        var preset = t_preset;
        t_freshMap = null;
        t_preset = false;
        if (fresh == null || fresh.GetLength(0) != size.x || fresh.GetLength(1) != size.y || fresh.GetLength(2) != size.z)
        {
            fresh = ChunkSpares.Grid(size.x, size.y, size.z);
            preset = false;
        }
        map = fresh;
        var key = NoiseKey();
        var field = PrepareNoise(key);
        var ids = TerrainIds.Current;
        // The grid made ahead holds what these very settings give, or the stage fills every cell itself.
        if (preset && key == t_presetKey && ids == t_presetIds) FillUndecided(map, field, size.y, ids);
        else FillFromNoise(map, field, size.y, ids);
        if (t_started)
        {
            // The first-frame build has happened: nothing is left to share the field with.
            NoiseFieldPool.Return(field);
            t_noise = null;
        }
    }

    /// The per-cell decisions and draws, in the grid's order, from a computed noise field.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FillFromNoise(int[,,] grid, float[] field, int sizeY, in TerrainIds ids)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        int sx = grid.GetLength(0), sz = grid.GetLength(2), i = 0;
        // The draws come from a local copy of the generator's state, handed back at the end.
        var rng = Rng.Take();
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sizeY; y++)
                for (var z = 0; z < sz; z++, i++)
                    cells[i] = TerrainCell(field[i], y, sizeY, ids, ref rng);
        Rng.Give(rng);
    }

    /// What one cell holds after the terrain rules, given its noise value n and its height y.
    internal static int TerrainCell(float n, int y, int sizeY)
    {
        var rng = Rng.Take();
        var cell = TerrainCell(n, y, sizeY, TerrainIds.Current, ref rng);
        Rng.Give(rng);
        return cell;
    }

    internal readonly record struct TerrainIds(int Air, int Grass, int Dirt, int Bedrock, int Diamond, int Stone, int Sand)
    {
        public static TerrainIds Current => new(World.airDef, World.dirtWithGrassDef, World.dirtDef, World.bedrockDef,
            World.diamondDef, World.stoneDef, World.sandDef);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int TerrainCell(float n, int y, int sizeY, in TerrainIds ids, ref RngStream rng)
    {
        if (n < 0.2f) return ids.Air;
        var h = SurfaceHeight(n, sizeY);
        if (y > h) return ids.Air;
        if (y == h) return n <= 0.475f ? ids.Sand : ids.Grass;
        return UnderSurface(n, y, h, ids, ref rng);
    }

    /// The surface height of a column with noise value n: n × height rounded half to even.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int SurfaceHeight(float n, int sizeY) => (int)MathF.Round(n * sizeY);

    /// A cell under the surface (y &lt; h): the only kind that draws random numbers.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int UnderSurface(float n, int y, int h, in TerrainIds ids, ref RngStream rng)
    {
        var cell = -1;
        if (y == 0 || y <= rng.Range(0, 2)) cell = ids.Bedrock;
        var r = rng.Range(1, 5);
        if (y < h - r)
        {
            if (cell == -1) cell = ids.Stone;
            if (rng.Range(0, 100) == 21) cell = ids.Diamond;
            return cell;
        }
        return n <= 0.4f ? ids.Sand : ids.Dirt;
    }

    /// The terrain stage spread over frames, one x slice per frame, with the noise evaluated cell by cell.
    public IEnumerator GenerateMap()
    {
        var size = World.currentWorld!.chunkSize;
        map = new int[size.x, size.y, size.z];
        for (var x = 0; x < size.x; x++)
        {
            var w = World.currentWorld!;
            var p = w.usePositionAsOffset ? Transform.Position : Vector3.Zero;
            for (var y = 0; y < size.y; y++)
            {
                for (var z = 0; z < size.z; z++)
                {
                    map[x, y, z] = -1;
                    var n = NoiseField.TerrainAt(p, w.noiseScale, w.noiseOffset, w.fractalLevel, x, y, z);
                    map[x, y, z] = TerrainCell(n, y, size.y);
                }
            }
            yield return null;
        }
    }
}
