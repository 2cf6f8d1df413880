using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// What the terrain and the clouds of a world need to come out the same again: the noise settings, the
/// chunk size and the cloud cover, with the seed the run that made the world was started with.
public readonly record struct WorldValues(int Seed, float NoiseScale, Vector3 NoiseOffset, int FractalLevel,
    bool UsePositionAsOffset, Int3 ChunkSize, float CloudsCoverage)
{
    /// The values a world manager holds now.
    public static WorldValues Of(World w, int seed) =>
        new(seed, w.noiseScale, w.noiseOffset, w.fractalLevel, w.usePositionAsOffset, w.chunkSize, w.cloudsCoverage);

    /// Gives a world manager these values and keeps it from drawing new noise settings at start-up.
    public void ApplyTo(World w)
    {
        w.noiseScale = NoiseScale;
        w.noiseOffset = NoiseOffset;
        w.fractalLevel = FractalLevel;
        w.usePositionAsOffset = UsePositionAsOffset;
        w.chunkSize = ChunkSize;
        w.cloudsCoverage = CloudsCoverage;
        w.randomNoise = false;
    }
}
