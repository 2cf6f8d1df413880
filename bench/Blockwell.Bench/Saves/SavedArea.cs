using Blockwell.Bench.World;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.Saves;

/// A start-up area at the game scene's values (chunks of 16 × 64 × 16, water level 20, noise drawn at
/// start-up) built once and kept in a world file in a temporary folder, for the world store's benchmarks.
internal sealed class SavedArea : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "blockwell-bench-" + Guid.NewGuid().ToString("N"));
    public readonly string File;
    public readonly List<(Int3 Origin, int[,,] Grid)> Grids = new();
    public WorldValues Values;

    public SavedArea(int seed = 2024)
    {
        Directory.CreateDirectory(Folder);
        File = Path.Combine(Folder, "bench.db");
        using var w = GameWorld(randomNoise: true);
        Rng.Seed(seed);
        w.Root.SetActive(true);
        w.World.GenerateWorldAroundPlayer();
        Values = WorldValues.Of(w.World, seed);
        foreach (var c in w.World.ChunkMap) Grids.Add((Int3.FloorOf(c.Origin), (int[,,])c.map!.Clone()));
        using var store = WorldStore.Open(File, "Bench", out _)!;
        store.SaveValues(Values);
        foreach (var (o, g) in Grids) store.SaveGrid(o, g);
        store.Close();
    }

    /// A world manager with the game scene's values.
    public static BenchWorld GameWorld(bool randomNoise)
    {
        var w = new BenchWorld(randomNoise);
        w.World.chunkSize = new Int3(16, 64, 16);
        w.World.waterLevel = 20;
        w.World.cloudsHeight = 80;
        w.Player.Transform.Position = new System.Numerics.Vector3(0, 72, 0);
        w.World.InitWorld();
        return w;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
