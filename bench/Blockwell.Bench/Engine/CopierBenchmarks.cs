using BenchmarkDotNet.Attributes;
using Blockwell.Bench.World;
using Blockwell.Engine;

namespace Blockwell.Bench.Engine;

/// One detached copy of the world's templates (the start-up area makes 64 of each).
[ShortRunJob]
[MemoryDiagnoser]
public class CopierBenchmarks
{
    BenchWorld _w = null!;

    [GlobalSetup]
    public void Setup() => _w = new BenchWorld();

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public SceneObject CopyChunkTemplate() => ObjectCopier.CopyDetached(_w.World.chunkPrefab!);

    [Benchmark]
    public SceneObject CopyCloudsTemplate() => ObjectCopier.CopyDetached(_w.World.cloudsChunkPrefab!);
}
