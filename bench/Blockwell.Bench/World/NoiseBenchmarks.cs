using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// Terrain noise over one chunk's cells (5 octaves): the reference port sample by sample, against the chunk
/// field. Scale 10 is the default; 64 is typical of a re-seeded world.
[ShortRunJob]
public class NoiseBenchmarks
{
    float[] _field = [];
    TerrainNoiseKey _key;

    /// Cells per chunk along x, y and z (the game scene's by default).
    [Params(ChunkSizes.Game)]
    public string ChunkSize = ChunkSizes.Game;

    [Params(10f, 64f)]
    public float Scale;

    [GlobalSetup]
    public void Setup()
    {
        var size = ChunkSizes.Parse(ChunkSize);
        _key = new TerrainNoiseKey(new Vector3(-48, 0, 32), size, Scale, new Vector3(-311.25f, 17.5f, 92.75f), 5);
        _field = new float[size.x * size.y * size.z];
    }

    [Benchmark(Baseline = true)]
    public float ScalarPort()
    {
        var p = _key.Position; var o = _key.Offset; var s = _key.Scale;
        var i = 0;
        var size = _key.Size;
        for (var x = 0; x < size.x; x++)
            for (var y = 0; y < size.y; y++)
                for (var z = 0; z < size.z; z++)
                    _field[i++] = BaselineNoise.Fbm(p.X / s + (o.X + x / s), p.Y / s + (o.Y + y / s), p.Z / s + (o.Z + z / s), 5) / 1.4f + 0.5f;
        return _field[77];
    }

    [Benchmark]
    public float ChunkField()
    {
        NoiseField.Terrain(_field, _key);
        return _field[77];
    }
}
