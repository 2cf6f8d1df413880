/*
 * Compares making the start-up area from noise with loading it from a world file, by timing the
 * same GenerateWorldAroundPlayer call with and without a ChunkStore attached. One SavedArea serves
 * the whole run and supplies both the file and the saved noise values. Before each timed call the
 * matching setup drops the last world and store and prepares new ones, so that work stays out of
 * the measurement.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Blockwell.Bench.World;
using Blockwell.Game;

namespace Blockwell.Bench.Saves;

/// The start-up area at the game scene's values (64 terrain and 64 cloud chunks of 16 × 64 × 16): made
/// from noise, against loaded from a saved world's file (grids read and decoded, meshes built as usual).
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 15, invocationCount: 1)]
public class StartupLoadBenchmarks
{
    SavedArea _area = null!;
    BenchWorld? _w;
    WorldStore? _store;

    [GlobalSetup]
    public void Setup() => _area = new SavedArea();

    [GlobalCleanup]
    public void Cleanup()
    {
        Teardown();
        _area.Dispose();
    }

    /// <summary>
    /// Closes the store before disposing the world. Both fields may be null, as they are before the
    /// first iteration, and are nulled again so that Cleanup can repeat the call.
    /// </summary>
    void Teardown()
    {
        _store?.Close();
        _store = null;
        _w?.Dispose();
        _w = null;
    }

    [IterationSetup(Target = nameof(Generated))]
    public void SetupGenerated()
    {
        Teardown();
        _w = SavedArea.GameWorld(randomNoise: false);
        _area.Values.ApplyTo(_w.World);
        _w.Root.SetActive(true);
    }

    [IterationSetup(Target = nameof(Loaded))]
    public void SetupLoaded()
    {
        Teardown();
        _w = SavedArea.GameWorld(randomNoise: false);
        _store = WorldStore.Open(_area.File, "Bench", out _)!;
        _area.Values.ApplyTo(_w.World);
        _w.World.ChunkStore = _store;
        _w.Root.SetActive(true);
    }

    [Benchmark(Baseline = true)]
    public int Generated()
    {
        _w!.World.GenerateWorldAroundPlayer();
        return _w.World.ChunkMap.Count;
    }

    [Benchmark]
    public int Loaded()
    {
        _w!.World.GenerateWorldAroundPlayer();
        return _w.World.ChunkMap.Count;
    }
}
