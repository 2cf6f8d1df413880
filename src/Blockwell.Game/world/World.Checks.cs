using Blockwell.Engine;

namespace Blockwell.Game;

// The world's values from content, checked at load against what the world can build: chunk sizes the
// grids and meshes can hold, and areas whose chunks can be built before the first frame in a few seconds.
public sealed partial class World : IContentChecked
{
    internal const int MaxChunkSide = 256;
    /// Cells in one chunk (the game's chunk of 16x64x16 has 16384).
    internal const int MaxChunkCells = 1 << 18;
    /// Terrain chunks of the start-up area (64 with the game's values), and of the area made around the
    /// player in one frame.
    internal const int MaxAreaChunks = 1024;
    /// Cells of all the terrain chunks of such an area (about a million with the game's values).
    internal const long MaxAreaCells = 1L << 24;
    internal const int MaxFOV = 4096;
    internal const int MaxFOVMultiplier = 64;
    /// Heights (water level, cloud layer) beyond this are out of reach of a world that is at most 256 cells tall.
    internal const float MaxHeight = 65536;
    /// The atlas of every block material is 4 by 4 tiles.
    internal const int AtlasTiles = 16;

    void IContentChecked.CheckContent(ContentCheck check)
    {
        if (check.InRange(nameof(chunkSize), chunkSize, 1, MaxChunkSide)
            && (long)chunkSize.x * chunkSize.y * chunkSize.z > MaxChunkCells)
            check.Fail(nameof(chunkSize), $"a chunk of [{chunkSize.x}, {chunkSize.y}, {chunkSize.z}] would hold more than {MaxChunkCells} cells");
        check.InRange(nameof(playerFOV), playerFOV, 0, MaxFOV);
        check.InRange(nameof(initialFOVMultiplier), initialFOVMultiplier, 0, MaxFOVMultiplier);
        if (!check.Failed) CheckArea(check);
        check.InRange(nameof(cloudsHeight), cloudsHeight, -MaxHeight, MaxHeight);
        check.InRange(nameof(waterLevel), waterLevel, -MaxHeight, MaxHeight);
        check.InRange(nameof(cloudsCoverage), cloudsCoverage, 0, 1);
        check.InRange(nameof(fractalLevel), fractalLevel, 1, 16);
        check.InRange(nameof(noiseScale), noiseScale, 0.01, 1e6);
        check.InRange(nameof(noiseOffset) + ".x", noiseOffset.X, -1e6, 1e6);
        check.InRange(nameof(noiseOffset) + ".y", noiseOffset.Y, -1e6, 1e6);
        check.InRange(nameof(noiseOffset) + ".z", noiseOffset.Z, -1e6, 1e6);
        check.InRange(nameof(chunckUpdateTime), chunckUpdateTime, 0, 86400);
        check.InRange(nameof(grassGrowProb), grassGrowProb, 1, int.MaxValue);
        check.InRange(nameof(grassDeathProb), grassDeathProb, 1, int.MaxValue);
        check.InRange(nameof(ViewDistanceChunks), ViewDistanceChunks, 0, 24);
        for (int i = 0; i < materials.Count; i++)
            if (materials[i] == null) check.Fail($"{nameof(materials)}[{i}]", "an entry of the block materials is empty");
        for (int i = 0; i < blockDefs.Count; i++) CheckBlock(check, i);
    }

    // The start-up area (and, with a multiplier below 1, the area made around the player in one frame).
    void CheckArea(ContentCheck check)
    {
        long cellsPerChunk = (long)chunkSize.x * chunkSize.y * chunkSize.z;
        bool Fits(long chunks) => chunks <= MaxAreaChunks && chunks * cellsPerChunk <= MaxAreaCells;
        long chunks = AreaChunks(Math.Max(1, initialFOVMultiplier), chunkSize.x, chunkSize.z);
        if (Fits(chunks)) return;
        // Name the field that made the area too large: the multiplier when the plain view would fit,
        // else a chunk narrower than the game's when the view would fit chunks of 16, else the view.
        string field = Fits(AreaChunks(1, chunkSize.x, chunkSize.z)) ? nameof(initialFOVMultiplier)
            : AreaChunks(1, Math.Max(16, chunkSize.x), Math.Max(16, chunkSize.z)) <= MaxAreaChunks ? nameof(chunkSize)
            : nameof(playerFOV);
        check.Fail(field, $"the start-up area would hold {chunks} chunks of {chunkSize.x}x{chunkSize.y}x{chunkSize.z} cells "
            + $"(playerFOV [{playerFOV.x}, {playerFOV.y}, {playerFOV.z}], initialFOVMultiplier {initialFOVMultiplier}); "
            + $"at most {MaxAreaChunks} chunks and {MaxAreaCells} cells can be built");
    }

    long AreaChunks(int multiplier, int sizeX, int sizeZ) =>
        Steps(2L * multiplier * playerFOV.x, sizeX) * Steps(2L * multiplier * playerFOV.y, sizeZ);

    static long Steps(long extent, int step) => extent <= 0 ? 0 : (extent + step - 1) / step;

    void CheckBlock(ContentCheck check, int id)
    {
        var def = blockDefs[id];
        var at = $"{nameof(blockDefs)}[{id}]";
        if (def == null) { check.Fail(at, "an entry of the catalogue is empty"); return; }
        if (string.IsNullOrEmpty(def.name)) check.Fail(at + ".name", "every block kind needs a name");
        var tiles = def.tiles ?? new List<int>();
        for (int f = 0; f < tiles.Count; f++)
            check.InRange($"{at}.tiles[{f}]", tiles[f], 0, AtlasTiles - 1);
        check.InRange(at + ".timeToDestroyParticles", def.timeToDestroyParticles, 0, 3600);
        if (id == 0) return;   // air is never drawn
        if (tiles.Count < 6) check.Fail(at + ".tiles", $"a block that can be drawn needs six tiles (bottom, top, +x, -x, +z, -z), got {tiles.Count}");
        if (def.materialIndex < 0 || def.materialIndex >= materials.Count)
            check.Fail(at + ".materialIndex", materials.Count == 0
                ? "the world has no materials to draw blocks with"
                : $"expected a number from 0 to {materials.Count - 1} (an index into materials), got {def.materialIndex}");
    }
}
