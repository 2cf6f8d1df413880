using Blockwell.Engine;
using Blockwell.Game.Tests.dynamics;
using Blockwell.Game.Tests.world;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.sky;

/// The clouds of the game scene as authored in content/: broken cloud over the start-up area, not a closed sky.
public sealed class GameSceneCloudsTests : IDisposable
{
    public GameSceneCloudsTests() => WorldFixture.ResetStatics();

    public void Dispose()
    {
        WorldFixture.ResetStatics();
    }

    static double CloudShare(int seed)
    {
        WorldFixture.ResetStatics();
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        host.SwitchSceneNow(Scenes.Build("Game"));
        Rng.Seed(seed);
        host.Step(3);
        var world = Scene.FindFirst<World>()!;
        Assert.NotEmpty(world.CloudsChunkMap);
        long cells = 0, cloud = 0;
        foreach (var c in world.CloudsChunkMap)
            foreach (var v in c.map!)
            {
                cells++;
                if (v != World.airDef) cloud++;
            }
        return (double)cloud / cells;
    }

    // Each seed draws its own noise scale and offset, and the start-up area spans about one noise feature, so one
    // seed's sky may be a quarter or three quarters cloud; over seeds it is about half, and never closed or empty.
    [Fact]
    public void About_half_the_sky_over_the_start_up_area_is_cloud_over_seeds_and_no_seed_closes_it()
    {
        ContentRoot.Path = FlatWorld.RepoContent();
        var shares = new[] { 1, 2, 3, 4, 5, 6, 7, 8 }.Select(CloudShare).ToList();
        var seen = string.Join(", ", shares.Select(s => s.ToString("P0")));
        Assert.True(shares.Average() is >= 0.40 and <= 0.60, $"mean share {shares.Average():P1} of {seen}");
        Assert.All(shares, s => Assert.InRange(s, 0.15, 0.85));
    }
}
