using System.Text.Json.Nodes;
using Blockwell.Engine;
using Blockwell.Game.Tests.world;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.dynamics;

/// The game scene as authored in content/: a world tall enough for trees, the falling-block and particle
/// templates at work in it, and the player's recovery from below the world.
public sealed class GameSceneDynamicsTests : IDisposable
{
    string? _temp;

    public GameSceneDynamicsTests() => WorldFixture.ResetStatics();

    public void Dispose()
    {
        WorldFixture.ResetStatics();
        if (_temp != null) Directory.Delete(_temp, recursive: true);
    }

    static World Start(Host host, int seed)
    {
        host.SwitchSceneNow(Scenes.Build("Game"));
        Rng.Seed(seed);
        host.Step(3);
        return Scene.FindFirst<World>()!;
    }

    /// Every trunk's lowest block, with the block under it.
    static List<(int Y, int Below)> TreeFeet(World world)
    {
        var bark = world.FindBlockDefByName("OakBark");
        var feet = new List<(int, int)>();
        foreach (var c in world.ChunkMap)
        {
            var m = c.map!;
            for (var x = 0; x < m.GetLength(0); x++)
                for (var z = 0; z < m.GetLength(2); z++)
                    for (var y = 1; y < m.GetLength(1); y++)
                        if (m[x, y, z] == bark && m[x, y - 1, z] != bark) feet.Add((y, m[x, y - 1, z]));
        }
        return feet;
    }

    [Fact]
    public void The_game_world_grows_oak_trees_on_grass_above_the_water_level_below_the_clouds()
    {
        ContentRoot.Path = FlatWorld.RepoContent();
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        var world = Start(host, 11);
        Assert.Equal(new Int3(16, 64, 16), world.chunkSize);
        Assert.Equal(20f, world.waterLevel);

        var feet = TreeFeet(world);
        Assert.True(feet.Count > 50, $"{feet.Count} trees");
        var grass = World.dirtWithGrassDef;
        // A trunk stands on the grass it grew from, unless a later tree's leaves took that cell.
        var onGrass = feet.Count(f => f.Below == grass);
        Assert.True(onGrass > feet.Count * 9 / 10, $"{onGrass} of {feet.Count} on grass");
        Assert.All(feet.Where(f => f.Below == grass), f => Assert.True(f.Y - 1 > world.waterLevel));

        var highest = world.ChunkMap.Max(c =>
        {
            var top = 0;
            foreach (var (x, y, z) in Cells(c)) if (c.map![x, y, z] != World.airDef) top = Math.Max(top, y);
            return top;
        });
        Assert.True(world.cloudsHeight > highest, $"clouds at {world.cloudsHeight}, terrain up to {highest}");
        Assert.True(Scene.FindWithTag("Player")!.Transform.Position.Y > world.chunkSize.y);
    }

    static IEnumerable<(int, int, int)> Cells(Chunk c)
    {
        var m = c.map!;
        for (var x = 0; x < m.GetLength(0); x++)
            for (var y = 0; y < m.GetLength(1); y++)
                for (var z = 0; z < m.GetLength(2); z++)
                    yield return (x, y, z);
    }

    [Fact]
    public void With_the_default_height_and_water_level_the_same_scene_grows_no_tree()
    {
        _temp = Path.Combine(Path.GetTempPath(), "blockwell-dynamics-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in Directory.GetDirectories(FlatWorld.RepoContent(), "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(FlatWorld.RepoContent(), _temp));
        foreach (var f in Directory.GetFiles(FlatWorld.RepoContent(), "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(FlatWorld.RepoContent(), _temp));
        var file = Path.Combine(_temp, "scenes", "Game.json");
        var doc = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var worldNode = doc["objects"]!.AsArray().First(o => (string?)o!["name"] == "World")!["components"]![0]!.AsObject();
        worldNode.Remove("chunkSize");
        worldNode.Remove("waterLevel");
        worldNode.Remove("cloudsHeight");
        File.WriteAllText(file, doc.ToJsonString());
        ContentRoot.Path = _temp;

        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        var world = Start(host, 11);
        Assert.Equal(new Int3(16, 16, 16), world.chunkSize);
        Assert.Equal(40f, world.waterLevel);
        Assert.Empty(TreeFeet(world));
    }

    [Fact]
    public void The_scene_s_templates_fall_settle_burst_and_go_leaving_nothing_behind()
    {
        ContentRoot.Path = FlatWorld.RepoContent();
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true, FixedStep = 0.05f };
        var world = Start(host, 12);
        // The objective panel pauses play shortly after the start; confirm it as a player would.
        host.Step(10);
        UIManager.Instance?.OnObjectiveOkBtnClick();
        Assert.Equal(1f, Time.Scale);
        var sand = world.FindBlockDefByName("Sand");
        var chunk = world.TryGetChunk(0, 0, 0)!;
        // A column near the player with ground under it, and its topmost block.
        var (cx, cz, top) = Enumerable.Range(0, 16).SelectMany(x => Enumerable.Range(0, 16).Select(z => (x, z)))
            .Select(p => (p.x, p.z, Top: Enumerable.Range(0, 64).Where(y => chunk.GetBlockAt(p.x, y, p.z) != World.airDef).DefaultIfEmpty(-1).Max()))
            .First(p => p.Top is > 0 and < 60);
        var live = EngineResource.LiveCount;

        world.InsertGravityBlockAt(cx, 62, cz, sand);
        world.InsertBlockParticlesAt(cx, top, cz, sand);
        var falling = Scene.FindFirst<GravityBlock>()!;
        var burst = Scene.FindFirst<BlockParticles>()!;
        Assert.Equal(live + 3, EngineResource.LiveCount);   // the cube's mesh and two material copies
        falling.t_Rigidbody!.velocity = new System.Numerics.Vector3(0, -1, 0);
        var frames = 0;
        while (!falling.Object.IsRemoved && frames++ < 200) host.Step();
        Assert.True(falling.Object.IsRemoved, "the falling block never settled");
        Assert.Equal(sand, chunk.GetBlockAt(cx, top + 1, cz));
        Assert.True(burst.GetComponent<ParticleSystem>()!.LiveCount < burst.GetComponent<ParticleSystem>()!.count);
        host.Step((int)(3 / 0.05f));
        Assert.True(burst.Object.IsRemoved);
        Assert.Equal(live, EngineResource.LiveCount);
    }

    // Refresh ticks come every 60 frames, a whole number of the six-frame pattern of physics steps, so each run
    // meets the pattern at one phase: the runs put their ticks at each of them.
    [Theory]
    [InlineData(21, 0)]
    [InlineData(21, 1)]
    [InlineData(21, 2)]
    [InlineData(21, 3)]
    [InlineData(21, 4)]
    [InlineData(21, 5)]
    [InlineData(3, 0)]
    public void In_the_game_scene_at_sixty_frames_a_second_no_falling_block_is_lost(int seed, int phase)
    {
        ContentRoot.Path = FlatWorld.RepoContent();
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        var world = Start(host, seed);
        host.Step(10);
        UIManager.Instance?.OnObjectiveOkBtnClick();
        var sand = world.FindBlockDefByName("Sand");
        var stone = world.FindBlockDefByName("Stone");
        var chunks = world.ChunkMap.ToList();
        // Besides what the terrain gives: in the nine chunks round the player, columns of lone sand, two sand and
        // sand under stone, a few cells over the ground.
        var shape = 0;
        var columns = new List<(Chunk Chunk, int X, int Z, int Top)>();
        var near = chunks.Where(c => MathF.Abs(c.Transform.Position.X) <= 16 && MathF.Abs(c.Transform.Position.Z) <= 16).ToList();
        foreach (var chunk in near)
        {
            for (var x = 1; x < 16; x += 5)
                for (var z = 1; z < 16; z += 5)
                {
                    var top = Enumerable.Range(0, 60).Last(y => chunk.GetBlockAt(x, y, z) != World.airDef);
                    chunk.SetBlockAt(x, top + 3, z, sand, false);
                    if (shape % 3 > 0) chunk.SetBlockAt(x, top + 4, z, shape % 3 == 1 ? sand : stone, false);
                    columns.Add((chunk, x, z, shape % 3 > 0 ? top + 4 : top + 3));
                    shape++;
                }
            chunk.StartRoutine(chunk.RegenerateChunk());
        }
        int Count(int kind) => chunks.Sum(c => c.map!.Cast<int>().Count(b => b == kind));
        int Solid() => chunks.Sum(c => c.map!.Cast<int>().Count(b => b != World.airDef));
        var sandBefore = Count(sand);
        var solidBefore = Solid();
        host.Step(phase);
        world.MakeTickDue();
        for (var i = 0; i < 1200; i++)
        {
            host.Step();
            // A block falls: nothing is ever written above where the column's blocks were.
            foreach (var (chunk, x, z, top) in columns)
                for (var y = top + 1; y <= top + 3; y++)
                    Assert.True(chunk.GetBlockAt(x, y, z) == World.airDef, $"frame {i}: a block went up to {chunk.Transform.Position} + ({x}, {y}, {z})");
        }
        var inFlight = Scene.FindAll<GravityBlock>().Count(g => !g.IsSettled);
        Assert.Equal(sandBefore, Count(sand) + inFlight);
        Assert.Equal(solidBefore, Solid() + inFlight);
        // Every sand block in sight, put there or grown there, has come down: none is left over air.
        foreach (var chunk in chunks.Where(c => c.Object.ActiveSelf))
            for (var x = 0; x < 16; x++)
                for (var z = 0; z < 16; z++)
                    for (var y = 1; y < 64; y++)
                        if (chunk.GetBlockAt(x, y, z) == sand)
                            Assert.True(chunk.GetBlockAt(x, y - 1, z) != World.airDef, $"sand over air at {chunk.Transform.Position} + ({x}, {y}, {z})");
    }

    [Fact]
    public void The_player_carries_the_out_of_world_recovery_and_comes_back_above_the_grid()
    {
        ContentRoot.Path = FlatWorld.RepoContent();
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        var world = Start(host, 13);
        var player = Scene.FindWithTag("Player")!;
        var limbo = player.GetComponent<LimboTeleport>()!;
        Assert.Equal(-32, limbo.limboStart);
        player.Transform.Position = new System.Numerics.Vector3(3, -40, -5);
        host.Step();
        var p = player.Transform.Position;
        Assert.Equal(limbo.bPointOffset + world.chunkSize.y, p.Y);
        Assert.InRange(p.X, 3 - 16, 3 + 15);
        Assert.InRange(p.Z, -5 - 16, -5 + 15);
    }

    // The far view on, the player flies straight on for a minute of 1/60 s frames over the game's own terrain,
    // whose sand over caves and overhangs falls on every refresh tick; chunks fill in ahead and are let go behind.
    [Theory]
    [InlineData(21, 0)]
    [InlineData(21, 3)]
    [InlineData(3, 5)]
    public void In_a_minute_of_straight_flight_with_the_far_view_every_falling_block_ends(int seed, int phase)
    {
        ContentRoot.Path = FlatWorld.RepoContent();
        using var host = new Host { RethrowHookExceptions = true };
        var warnings = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Warning) lock (warnings) warnings.Add(text); }
        Log.Line += OnLine;
        try
        {
            var world = Start(host, seed);
            host.Step(10);
            UIManager.Instance?.OnObjectiveOkBtnClick();
            world.ViewDistanceChunks = World.DesktopViewDistanceChunks;
            var player = Scene.FindWithTag("Player")!;
            player.GetComponent<SC_FPSController>()!.isFlying = true;
            host.Step(phase);
            var made = new HashSet<GravityBlock>(ReferenceEqualityComparer.Instance);
            var p = player.Transform.Position;
            for (var i = 0; i < 3600; i++)
            {
                p += new System.Numerics.Vector3(0, 0, 8f / 60);
                player.Transform.Position = p;
                host.Step();
                var alive = Scene.FindAll<GravityBlock>();
                foreach (var g in alive) made.Add(g);
                // A block falls from at most the grid's top to its bottom in well under five seconds (without the
                // fix, a few hundred of the thousands made were still falling at the end, far below the world).
                Assert.All(alive, g => Assert.True(g.FlightTime < 5, $"frame {i}: a block at {g.Transform.Position} has fallen for {g.FlightTime} s"));
                if (i % 8 == 0) Thread.Sleep(1);
            }
            Assert.True(made.Count > 20, $"{made.Count} blocks fell: the flight does not show the fault");
            Assert.Equal(Scene.FindAll<GravityBlock>().Count(g => !g.IsSettled), world.FallingBlocksAlive);
            Assert.DoesNotContain(warnings, w => w.Contains("Falling block"));
        }
        finally { Log.Line -= OnLine; }
    }
}
