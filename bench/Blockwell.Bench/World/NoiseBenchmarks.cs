using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// Terrain noise per sample over one chunk's 4,096 cells (5 octaves): the reference port sample by
/// sample, against the chunk field. Scale 10 is the default; 64 is typical of a re-seeded world.
[ShortRunJob]
public class NoiseBenchmarks
{
    const int Cells = 4096;
    readonly float[] _field = new float[Cells];
    TerrainNoiseKey _key;

    [Params(10f, 64f)]
    public float Scale;

    [GlobalSetup]
    public void Setup() =>
        _key = new TerrainNoiseKey(new Vector3(-48, 0, 32), new Int3(16, 16, 16), Scale, new Vector3(-311.25f, 17.5f, 92.75f), 5);

    [Benchmark(Baseline = true, OperationsPerInvoke = Cells)]
    public float ScalarPort()
    {
        var p = _key.Position; var o = _key.Offset; var s = _key.Scale;
        var i = 0;
        for (var x = 0; x < 16; x++)
            for (var y = 0; y < 16; y++)
                for (var z = 0; z < 16; z++)
                    _field[i++] = BaselineNoise.Fbm(p.X / s + (o.X + x / s), p.Y / s + (o.Y + y / s), p.Z / s + (o.Z + z / s), 5) / 1.4f + 0.5f;
        return _field[77];
    }

    [Benchmark(OperationsPerInvoke = Cells)]
    public float ChunkField()
    {
        NoiseField.Terrain(_field, _key);
        return _field[77];
    }
}
