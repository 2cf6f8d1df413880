using System.Collections;
using System.Numerics;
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
    // The grid made ahead (t_freshMap) holds the preset cells for this noise key and these block ids.
    bool t_preset;
    TerrainNoiseKey t_presetKey;
    TerrainIds t_presetIds;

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
        t_preset = TerrainStage.CanPreset(t_presetIds);
        if (t_preset) TerrainStage.PresetAll(fresh, field, t_presetIds);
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
        ForgetGridHolder();
        t_packed = null;
        var key = NoiseKey();
        var field = PrepareNoise(key);
        var ids = TerrainIds.Current;
        // The grid made ahead holds what these very settings give, or the stage fills every cell itself.
        if (preset && key == t_presetKey && ids == t_presetIds) FillUndecided(map, field, ids);
        else FillFromNoise(map, field, ids);
        if (t_started)
        {
            // The first-frame build has happened: nothing is left to share the field with.
            NoiseFieldPool.Return(field);
            t_noise = null;
        }
    }

    /// The per-cell decisions and draws, in the grid's order, from a computed noise field, drawing
    /// from the shared generator.
    static void FillFromNoise(int[,,] grid, float[] field, in TerrainIds ids)
    {
        var rng = Rng.Take();
        TerrainStage.Fill(grid, field, ids, ref rng);
        Rng.Give(rng);
    }

    static void FillUndecided(int[,,] grid, float[] field, in TerrainIds ids)
    {
        var rng = Rng.Take();
        TerrainStage.FillUndecided(grid, field, ids, ref rng);
        Rng.Give(rng);
    }

    /// What one cell holds after the terrain rules, given its noise value n and its height y.
    internal static int TerrainCell(float n, int y, int sizeY)
    {
        var rng = Rng.Take();
        var cell = TerrainStage.Cell(n, y, sizeY, TerrainIds.Current, ref rng);
        Rng.Give(rng);
        return cell;
    }

    /// The terrain stage spread over frames, one x slice per frame, with the noise evaluated cell by cell.
    public IEnumerator GenerateMap()
    {
        var size = World.currentWorld!.chunkSize;
        map = new int[size.x, size.y, size.z];
        ForgetGridHolder();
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
