/*
 * Runs the world manager through a fixture that supplies a host, a world, its root and a player,
 * and checks chunk creation, lookup, hiding, refresh, randomizing and block spawning. Make sets
 * the world's fields before Start, and Start itself runs one frame, so the first Step after it is
 * the second frame. Tests then move the player or chunks, step the host, and read the chunk lists
 * or the log. The fixture is kept in a field so that Dispose can release it after each test.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

public sealed class WorldManagerTests : IDisposable
{
    /// <summary>
    /// Holds the fixture that Dispose will release; a test that builds a second one must dispose
    /// the first itself and store the new one here.
    /// </summary>
    WorldFixture _f = null!;

    /// <summary>
    /// The fractal level is lowered to 1 before configure runs, so a test's own settings win over
    /// it.
    /// </summary>
    WorldFixture Make(Action<World>? configure = null, Vector3? playerAt = null)
    {
        _f = new WorldFixture(w => { w.fractalLevel = 1; configure?.Invoke(w); }, playerAt);
        return _f;
    }

    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// Chunk origins along one axis: a reach of 2 x 32 blocks either side of 0, in steps of 16. The
    /// far end is exclusive, so 48 is the last and 64 is outside.
    /// </summary>
    static readonly int[] Lattice = { -64, -48, -32, -16, 0, 16, 32, 48 };

    [Fact]
    public void The_start_up_area_around_the_origin_holds_8_by_8_terrain_and_cloud_chunks()
    {
        var f = Make(playerAt: new Vector3(0, 37, 0));
        f.Start();
        // The order matters: x is the outer loop and z the inner one, and the tests that index
        // ChunkMap rely on it.
        var expected = Lattice.SelectMany(x => Lattice.Select(z => new Vector3(x, 0, z))).ToList();
        Assert.Equal(expected, f.World.ChunkMap.Select(c => c.Origin).ToList());
        Assert.Equal(expected.Select(o => o with { Y = 64 }).ToList(), f.World.CloudsChunkMap.Select(c => c.Origin).ToList());
        Assert.All(f.World.ChunkMap, c => Assert.Same(f.Root, c.Object.Parent));
        Assert.All(f.World.ChunkMap, c => Assert.Equal("Chunk", c.Tag));
        Assert.All(f.World.ChunkMap, c => Assert.NotNull(c.map));
        Assert.All(f.World.CloudsChunkMap, c => Assert.Same(f.Root, c.Object.Parent));
    }

    [Fact]
    public void A_seeded_start_logs_the_load_wait_with_64_and_64_then_completion_a_frame_later()
    {
        Rng.Seed(1234);
        var f = Make(w => w.randomNoise = true);
        f.Start();
        Assert.Empty(f.LinesAt(LogLevel.Info));
        f.Host.Step();
        Assert.Equal(new[] { "<b>World Spawning:</b> Waiting for 64 terrain chunks and 64 cloud chunks to generate..." },
            f.LinesAt(LogLevel.Info));
        f.Host.Step();
        Assert.Equal("<color=cyan><b>[WORLD GENERATOR]</b></color> <color=green><b>World Creation (initial/randomize) Completed!</b></color>",
            f.LinesAt(LogLevel.Info).Last());
        Assert.Equal(2, f.LinesAt(LogLevel.Info).Count);
        Assert.Empty(f.LinesAt(LogLevel.Error));
        Assert.InRange(f.World.noiseScale, 32, 127);
        // The random scale is a whole number, which the range check alone would not show.
        Assert.Equal(MathF.Floor(f.World.noiseScale), f.World.noiseScale);
    }

    [Fact]
    public void The_load_wait_with_empty_lists_reports_zero_and_completes_one_frame_later()
    {
        var f = Make(w => w.initialFOVMultiplier = 0);
        f.Player.Tag = "Untagged";   // no player: the step does nothing and no chunk is made
        f.Start();
        f.Host.Step();
        Assert.Equal(new[] { "<b>World Spawning:</b> Waiting for 0 terrain chunks and 0 cloud chunks to generate..." },
            f.LinesAt(LogLevel.Info));
        f.Host.Step();
        Assert.Equal(2, f.LinesAt(LogLevel.Info).Count);
        Assert.Empty(f.World.ChunkMap);
    }

    [Fact]
    public void The_load_wait_holds_back_while_a_chunk_is_busy()
    {
        var f = Make();
        f.Start();
        // One busy chunk out of 64 is enough to hold the wait: four frames pass with only the
        // waiting line logged, and completion follows once the count is back to 0.
        f.World.ChunkMap[5].CoroutinesRunning = 1;
        f.Host.Step(4);
        Assert.Single(f.LinesAt(LogLevel.Info));
        f.World.ChunkMap[5].CoroutinesRunning = 0;
        f.Host.Step(2);
        Assert.Contains("Completed!", f.LinesAt(LogLevel.Info).Last());
    }

    [Fact]
    public void Scene_set_values_override_the_defaults()
    {
        var f = Make(w =>
        {
            w.chunkSize = new Int3(8, 12, 8);
            w.playerFOV = new Int3(16, 8, 16);
            w.initialFOVMultiplier = 1;
            w.disableClouds = true;
        });
        f.Start();
        // With a multiplier of 1, x runs from -16 to below 16 in steps of 8. The reach along z is
        // playerFOV.y, here 8, so z has only -8 and 0, which makes 4 x 2 chunks.
        var xs = new[] { -16, -8, 0, 8 };
        var zs = new[] { -8, 0 };
        Assert.Equal(xs.SelectMany(x => zs.Select(z => new Vector3(x, 0, z))), f.World.ChunkMap.Select(c => c.Origin));
        Assert.Empty(f.World.CloudsChunkMap);
        Assert.Equal(new[] { 8, 12, 8 }, new[] { f.World.ChunkMap[0].map!.GetLength(0), f.World.ChunkMap[0].map!.GetLength(1), f.World.ChunkMap[0].map!.GetLength(2) });
    }

    [Fact]
    public void New_worlds_carry_the_documented_defaults()
    {
        // A bare World, without the fixture, because Make changes some of these values, such as
        // fractalLevel.
        var w = new World();
        Assert.Equal((2, 64, 40f, 0.7f, 5, 10f, 1.0f, 10, 10), (w.initialFOVMultiplier, w.cloudsHeight, w.waterLevel,
            w.cloudsCoverage, w.fractalLevel, w.noiseScale, w.chunckUpdateTime, w.grassGrowProb, w.grassDeathProb));
        Assert.Equal(new Int3(32, 32, 32), w.playerFOV);
        Assert.Equal(new Int3(16, 16, 16), w.chunkSize);
        Assert.True(w.usePositionAsOffset && w.randomNoise);
        Assert.False(w.randomize || w.disableClouds || w.dontHideFarChunks);
    }

    [Fact]
    public void The_game_managers_player_wins_over_the_tagged_object_and_no_player_centres_on_the_world()
    {
        var f = Make(w => { w.initialFOVMultiplier = 1; w.playerFOV = new Int3(8, 8, 8); });
        var registered = new SceneObject("Registered player");
        registered.Transform.Position = new Vector3(100, 0, 100);
        PlayerLookup.FromGameManager = () => registered;
        f.Start();
        Assert.Same(registered, f.World.Player);
        // 100 - 8 = 92, rounded down to the 16-block lattice, gives 80.
        Assert.Equal(new Vector3(80, 0, 80), f.World.ChunkMap[0].Origin);

        // The registration lasts only as long as its host, so ending the first fixture is what
        // leaves the second without a registered player.
        f.Dispose();
        var g = new WorldFixture(w => { w.fractalLevel = 1; w.initialFOVMultiplier = 1; w.playerFOV = new Int3(8, 8, 8); });
        _f = g;
        g.Player.Tag = "Untagged";
        g.Root.Transform.Position = new Vector3(-40, 0, 20);
        g.Start();
        Assert.Null(g.World.Player);
        // The root takes the player's place as the centre: -40 - 8 = -48 is already on the
        // lattice, and 20 - 8 = 12 rounds down to 0.
        Assert.Equal(new Vector3(-48, 0, 0), g.World.ChunkMap[0].Origin);
    }

    /// <summary>
    /// A footprint includes its lower edge and excludes its upper one: 16 belongs to chunk 16,
    /// 15.99 to chunk 0. Negative points round down, not toward zero, so -0.5 falls in chunk -16.
    /// The height of 123.4 plays no part.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 5f, -16, 0)]
    [InlineData(16f, 0f, 16, 0)]
    [InlineData(15.99f, 0f, 0, 0)]
    [InlineData(-16f, -0.01f, -16, -16)]
    [InlineData(47.5f, 47.5f, 32, 32)]
    public void TryGetChunk_finds_the_chunk_whose_footprint_holds_the_point(float x, float z, int ox, int oz)
    {
        var f = Make();
        f.Start();
        var found = f.World.TryGetChunk(new Vector3(x, 123.4f, z));
        Assert.NotNull(found);
        Assert.Equal(new Vector3(ox, 0, oz), found!.Origin);
        Assert.True(f.World.ChunkExists(new Vector3(x, 0, z)));
        Assert.Equal(new Vector3(ox, 64, oz), f.World.TryGetCloudsChunk(new Vector3(x, 0, z))!.Origin);
    }

    [Fact]
    public void The_int_forms_ignore_y_and_an_unbuilt_area_finds_nothing()
    {
        var f = Make();
        f.Start();
        Assert.Equal(new Vector3(16, 0, 0), f.World.TryGetChunk(16, 0, 0)!.Origin);
        Assert.Equal(new Vector3(0, 0, 0), f.World.TryGetChunk(15, 500, 0)!.Origin);
        Assert.Equal(new Vector3(0, 0, 0), f.World.TryGetChunk(new Int3(15, -9, 15))!.Origin);
        // The built area covers -64 to 63 on both axes, so 64 and -65 are the first cells outside
        // it.
        Assert.Null(f.World.TryGetChunk(64, 0, 0));
        Assert.False(f.World.ChunkExists(-65, 0, 0));
        Assert.Null(f.World.TryGetCloudsChunk(0, 0, 64));
    }

    [Fact]
    public void Lookups_answer_as_the_walk_over_the_list_even_with_chunks_off_the_lattice()
    {
        var f = Make(w => w.initialFOVMultiplier = 1);
        f.Start();
        // The private list is fetched by its name, because Walk needs the list itself; renaming
        // the field breaks this test at run time and not when compiling.
        var list = (List<Chunk>)typeof(World).GetField("chunkMap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(f.World)!;
        // A fixed seed repeats the same points on each run. They span -80 to 79 while the chunks
        // cover only -32 to 31, so misses are compared as well as hits.
        var rnd = new Random(7);
        void Check()
        {
            for (var i = 0; i < 500; i++)
            {
                int x = rnd.Next(-80, 80), z = rnd.Next(-80, 80);
                // Walk is the reference answer. Same compares identity, so where footprints
                // overlap the lookup must pick the very chunk the walk picks, and null must match
                // null.
                Assert.Same(ChunkIndex<Chunk>.Walk(list, f.World.chunkSize, x, z), f.World.TryGetChunk(x, 0, z));
            }
        }
        Check();
        // A chunk moved off the lattice, over its neighbours: only the walk's answer is right
        // (chunks never move in play, but the index notices at once).
        list[3].Transform.Position = new Vector3(-5, 0, 3);
        Check();
        // Moving the world root moves every chunk.
        f.Root.Transform.Position = new Vector3(3, 0, 0);
        Check();
        f.Root.Transform.Position = Vector3.Zero;
        // In x-then-z order list[3] was created at (-32, 0, 16). This puts it on the lattice again
        // but in the same cell as list[2], so the check covers a shared cell and an empty one.
        list[3].Transform.Position = new Vector3(-32, 0, 0);
        Check();
        // A different chunk size puts every chunk off the new lattice.
        f.World.chunkSize = new Int3(12, 16, 12);
        Check();
    }

    [Fact]
    public void A_moved_chunk_is_shown_and_hidden_by_its_new_place_and_a_removed_one_is_skipped()
    {
        var f = Make(w => w.initialFOVMultiplier = 1);
        f.Start();
        var chunk = f.World.ChunkMap[0];
        chunk.Transform.Position = new Vector3(300, 0, 300);
        f.Host.Step();
        Assert.False(chunk.Object.ActiveSelf);
        // This chunk was created at (-32, 0, -32); being shown at a place it never had proves that
        // its present position is what counts.
        chunk.Transform.Position = new Vector3(16, 0, 16);
        f.Host.Step();
        Assert.True(chunk.Object.ActiveSelf);
        var other = f.World.ChunkMap[1];
        Scene.Remove(other.Object);
        f.Host.Step();
        // Moving the player far away makes the next frame hide chunks, which it has to do without
        // tripping over the removed one.
        f.Player.Transform.Position = new Vector3(1000, 40, 0);
        f.Host.Step();
        Assert.True(other.IsGone);
        Assert.False(chunk.Object.ActiveSelf);
    }

    /// <summary>
    /// 55 and 56 lie either side of 55.4, the length of a (32, 32, 32) playerFOV. Height is left
    /// out: 55 across and 40 up would already be 68. A far chunk stays visible if hiding is turned
    /// off or if it is busy.
    /// </summary>
    [Theory]
    [InlineData(55f, false, 0, true)]
    [InlineData(56f, false, 0, false)]
    [InlineData(56f, true, 0, true)]
    [InlineData(56f, false, 1, true)]
    public void Chunks_beyond_the_show_radius_hide_unless_kept(float distance, bool dontHide, int busy, bool visible)
    {
        var f = Make(w => w.dontHideFarChunks = dontHide);
        f.Start();
        var chunk = f.World.TryGetChunk(0, 0, 0)!;
        var clouds = f.World.TryGetCloudsChunk(0, 0, 0)!;
        chunk.CoroutinesRunning = busy;
        clouds.CoroutinesRunning = busy;
        f.Player.Transform.Position = new Vector3(distance, 40, 0);
        f.Host.Step();
        Assert.Equal(visible, chunk.Object.ActiveSelf);
        Assert.Equal(visible, clouds.Object.ActiveSelf);
        // Clears the busy count so that the chunks show again because of distance alone.
        chunk.CoroutinesRunning = clouds.CoroutinesRunning = 0;
        f.Player.Transform.Position = new Vector3(0, 40, 0);
        f.Host.Step();
        Assert.True(chunk.Object.ActiveSelf);
        Assert.True(clouds.Object.ActiveSelf);
    }

    [Fact]
    public void The_creation_area_follows_playerFOV_x_and_y_and_new_chunks_build_in_their_first_frame()
    {
        var f = Make(w => { w.initialFOVMultiplier = 0; w.playerFOV = new Int3(32, 8, 32); });
        f.Start();
        // The multiplier of 0 leaves the start-up area empty, so these come from the frame step.
        // Along z the reach is 8 either side: one step, at -8, rounded down to -16. Along x it is
        // 32, giving four.
        var expected = new[] { -32, -16, 0, 16 }.Select(x => new Vector3(x, 0, -16)).ToList();
        Assert.Equal(expected, f.World.ChunkMap.Select(c => c.Origin));
        Assert.Equal(expected.Select(o => o with { Y = 64 }), f.World.CloudsChunkMap.Select(c => c.Origin));
        Assert.All(f.World.ChunkMap, c => Assert.Null(c.map));
        f.Host.Step();
        Assert.All(f.World.ChunkMap, c => Assert.NotNull(c.map));
        Assert.All(f.World.CloudsChunkMap, c => Assert.NotNull(c.map));
        // The second frame covers the same area again and must not add duplicates.
        Assert.Equal(4, f.World.ChunkMap.Count);
    }

    [Fact]
    public void The_refresh_tick_comes_when_the_accumulated_time_reaches_chunckUpdateTime()
    {
        var f = Make(w => w.initialFOVMultiplier = 1);
        // Set before Start, because the frame that Start runs already adds its 0.3 to the timer.
        f.Host.FixedStep = 0.3f;
        f.Start();
        Assert.Equal(0.3f, f.World.ChunckUpdateTimer, 5);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(0.9f, f.World.ChunckUpdateTimer, 5);
        f.Host.Step();
        // The fourth frame brings the sum to 1.2, past the limit of 1. The timer goes back to 0
        // and the extra 0.2 is not carried over.
        Assert.Equal(0f, f.World.ChunckUpdateTimer);
    }

    [Fact]
    public void A_randomize_request_reseeds_rebuilds_the_terrain_only_and_skips_the_rest_of_the_step()
    {
        var f = Make(w => w.initialFOVMultiplier = 1);
        f.Start();
        var chunk = f.World.ChunkMap[0];
        // An edit that the generator would not make: if it is gone afterwards, the grid was
        // generated anew and not merely meshed again.
        chunk.SetBlockAt(3, 15, 3, WorldFixture.Cooker, true);
        var cloudMesh = f.World.CloudsChunkMap[0].t_mesh!.Version;
        var terrainMesh = chunk.t_mesh!.Version;
        // An unchanged timer shows that the step ended before it reached the refresh.
        var timer = f.World.ChunckUpdateTimer;
        f.Player.Transform.Position = new Vector3(500, 40, 500);   // would create chunks if the step went on
        f.World.randomize = true;
        f.Host.Step();
        Assert.False(f.World.randomize);
        Assert.InRange(f.World.noiseScale, 32, 127);
        Assert.NotEqual(Vector3.Zero, f.World.noiseOffset);
        Assert.NotEqual(WorldFixture.Cooker, chunk.GetBlockAt(3, 15, 3));
        Assert.NotEqual(terrainMesh, chunk.t_mesh.Version);
        Assert.Equal(cloudMesh, f.World.CloudsChunkMap[0].t_mesh!.Version);
        Assert.Equal(timer, f.World.ChunckUpdateTimer);
        Assert.Equal(16, f.World.ChunkMap.Count);
        Assert.All(f.World.ChunkMap, c => Assert.Equal(0, c.CoroutinesRunning));
    }

    [Fact]
    public void With_randomNoise_off_the_scene_noise_settings_stay()
    {
        // randomNoise is not set here, so the test relies on the fixture having it off; a new
        // World has it on.
        var f = Make(w => { w.noiseScale = 23; w.noiseOffset = new Vector3(1, 2, 3); w.initialFOVMultiplier = 1; });
        f.Start();
        Assert.Equal(23, f.World.noiseScale);
        Assert.Equal(new Vector3(1, 2, 3), f.World.noiseOffset);
    }

    /// <summary>
    /// Stands in for the real block components on a prefab. The spawner makes the copies and the
    /// test holds no reference to them, so each reports to one static list. It records the position
    /// at the moment of Setup, so a copy must be placed before it is handed its block.
    /// </summary>
    sealed class Recorder : Component, IGravityBlockSetup, IBlockParticlesSetup
    {
        public static readonly List<string> Calls = new();
        public void Setup(int block) => Calls.Add($"gravity {block} at {Transform.Position}");
        public void Setup(int block, float timeToAutoDestroy) => Calls.Add($"particles {block} {timeToAutoDestroy} at {Transform.Position}");
    }

    [Fact]
    public void The_spawners_place_copies_at_the_cell_centre_and_hand_them_the_block()
    {
        var f = Make();
        f.World.gravityBlockPrefab = SceneObject.CreateDetached("GravityBlock");   // carrying the recorder alone
        f.World.gravityBlockPrefab.AddComponent<Recorder>();
        f.World.particlesPrefab!.AddComponent<Recorder>();
        f.World.blockDefs[WorldFixture.Stone].timeToDestroyParticles = 1.5f;
        f.World.InitWorld();
        // The list is static and outlives a test, so it is emptied just before the calls that
        // count.
        Recorder.Calls.Clear();
        f.World.InsertBlockParticlesAt(new Vector3(3.7f, 10.2f, -0.4f), WorldFixture.Stone);
        f.World.InsertBlockParticlesAt(new Int3(1, 2, 3), WorldFixture.Sand);
        f.World.InsertGravityBlockAt(-4, 9, 7, WorldFixture.Sand);
        // Each coordinate is rounded down and moved by half a block: 3.7 gives 3.5 and -0.4 gives
        // -0.5. Stone passes on the 1.5 set above, while Sand keeps its own 3.
        Assert.Equal(new[]
        {
            $"particles 5 1.5 at {new Vector3(3.5f, 10.5f, -0.5f)}",
            $"particles 7 3 at {new Vector3(1.5f, 2.5f, 3.5f)}",
            $"gravity 7 at {new Vector3(-3.5f, 9.5f, 7.5f)}",
        }, Recorder.Calls);
    }

    [Fact]
    public void The_start_up_stand_in_activates_the_world_root_in_its_first_frame()
    {
        var f = Make(w => { w.initialFOVMultiplier = 1; w.disableClouds = true; });
        var starter = new SceneObject("WorldStart").AddComponent<WorldRootStarter>();
        starter.worldRoot = f.Root;
        // Start is not called here: the root has to stay inactive until the starter's first frame
        // turns it on.
        Assert.False(f.Root.ActiveSelf);
        f.Host.Step();
        Assert.True(f.Root.ActiveInHierarchy);
        Assert.Equal(16, f.World.ChunkMap.Count);   // the world started in the same frame
        Assert.All(f.World.ChunkMap, c => Assert.Equal(0, c.CoroutinesRunning));
    }
}
