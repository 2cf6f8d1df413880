/*
 * Checks the text lines, draw items and frame graph of the debug overlay in the built Game scene.
 * The constructor resets the shared statics, seeds the random numbers and only then builds the
 * scene, since the overlay reports that seed. Tests place or turn the player's body by hand, call
 * Refresh or Show to work the lines out again, and compare them by index with the expected text.
 * Dispose resets the statics once more for the classes that follow.
 */
using Blockwell.Engine;
using Blockwell.Game.Tests.player;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests._Gameplay;

/// The debug overlay in the game scene as authored, against the world's and the player's own figures.
[Collection(SharedStateCollection.Name)]
public sealed class DebugOverlayTests : IDisposable
{
    readonly Host _host;

    public DebugOverlayTests()
    {
        PlayFixture.ResetStatics();
        ContentRoot.Path = dynamics.FlatWorld.RepoContent();
        _host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        Rng.Seed(1234);
        // xUnit does not call Dispose on a class whose constructor threw, so a failed scene build
        // has to release the host here.
        try { _host.SwitchSceneNow(Scenes.Build("Game")); }
        catch
        {
            _host.Dispose();   // so the next test can make its own host
            throw;
        }
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayFixture.ResetStatics();
    }

    void Key(Key k)
    {
        Input.SetKey(k, true);
        _host.Step();
        Input.SetKey(k, false);
        _host.Step();
    }

    [Fact]
    public void F3_shows_the_world_s_counts_the_player_s_place_and_the_seed_and_F3_hides_it_again()
    {
        var overlay = Scene.FindFirst<DebugOverlay>()!;
        // Even after several frames the overlay hands over no draw items until it is shown.
        _host.Step(5);
        var items = new List<UiDrawItem>();
        overlay.CollectDrawItems(items);
        Assert.Empty(items);

        Key(Engine.Key.F3);
        Assert.True(overlay.Shown);
        var world = World.currentWorld!;
        var player = Body();
        // Chosen for rounding and for negative chunks: -20.26 prints as -20.3, and with chunks 16
        // wide -20.26 / 16 = -1.27 goes down to chunk -2, where cutting off the fraction would
        // give -1. On z, 35.5 / 16 = 2.2 gives chunk 2.
        player.Transform.Position = new System.Numerics.Vector3(-20.26f, 41f, 35.5f);
        world.ViewDistanceChunks = 5;
        // Refresh works the lines out without running a frame, so gravity or input cannot move the
        // body between placing it and reading its position.
        overlay.Refresh();

        Assert.Equal("position -20.3  41.0  35.5", overlay.Lines[1]);
        Assert.Equal("chunk -2, 2", overlay.Lines[3]);
        Assert.Equal($"chunks alive {world.ChunksAlive}   visible {world.ChunksVisible}   waiting {world.ChunksBuilding}", overlay.Lines[4]);
        Assert.True(world.ChunksAlive > 0);
        Assert.StartsWith("collections " + GC.CollectionCount(0), overlay.Lines[6]);
        Assert.Equal("seed 1234   view distance 5 chunks", overlay.Lines[7]);
        // Timings and memory differ from run to run, so only the form of these lines is checked:
        // their units and number of decimals.
        Assert.Matches(@"^\d+ fps   frame \d+\.\d\d ms   world \d+\.\d\d ms   draw \d+\.\d\d ms$", overlay.Lines[0]);
        Assert.Matches(@"^heap \d+\.\d MB   resident \d+\.\d MB$", overlay.Lines[5]);
        Assert.Matches(@"^spare storage \d+ kept   \d+\.\d MB$", overlay.Lines[8]);

        // Collecting adds to the list it is given. The list is still empty from the first call, so
        // every item counted here comes from this one.
        overlay.CollectDrawItems(items);
        Assert.Equal(DebugOverlay.LineCount, items.Count(i => i.kind == UiDrawKind.Text));
        Assert.Equal(overlay.Lines, items.Where(i => i.kind == UiDrawKind.Text).Select(i => i.text!));

        Key(Engine.Key.F3);
        Assert.False(overlay.Shown);
    }

    [Fact]
    public void The_facing_follows_the_player_s_turn_and_the_camera_s_pitch()
    {
        var overlay = Scene.FindFirst<DebugOverlay>()!;
        _host.Step(3);
        overlay.Show(true);
        var player = Body();
        player.Transform.Rotation = Angles.AngleAxis(90f, System.Numerics.Vector3.UnitY);
        overlay.Refresh();
        Assert.Equal("facing 90° E (+x)   pitch 0°", overlay.Lines[2]);
        // A negative turn comes out within the full circle: -135 + 360 = 225. Diagonals carry no
        // axis, unlike the east and north readings, which name +x and +z.
        player.Transform.Rotation = Angles.AngleAxis(-135f, System.Numerics.Vector3.UnitY);
        overlay.Refresh();
        Assert.Equal("facing 225° SW   pitch 0°", overlay.Lines[2]);
    }

    // The world's registered player is the tool held in front of the camera, a little to the side and turned
    // towards the middle of the view; the overlay speaks of the body that moves and turns.
    [Fact]
    public void Position_and_facing_are_the_player_body_s_not_the_held_tool_s()
    {
        var overlay = Scene.FindFirst<DebugOverlay>()!;
        _host.Step(3);
        var body = Body();
        Assert.NotSame(body, World.currentWorld!.Player);
        body.Transform.Position = new System.Numerics.Vector3(8f, 40f, -3f);
        body.Transform.Rotation = System.Numerics.Quaternion.Identity;
        // No Refresh follows, so showing the overlay has to fill in the lines by itself. For the
        // chunk, 8 / 16 goes down to 0 and -3 / 16 to -1.
        overlay.Show(true);
        Assert.Equal("position 8.0  40.0  -3.0", overlay.Lines[1]);
        Assert.Equal("facing 0° N (+z)   pitch 0°", overlay.Lines[2]);
        Assert.Equal("chunk 0, -1", overlay.Lines[3]);
    }

    /// <summary>
    /// Finds the body by its controller rather than through the world's Player, which is a
    /// different object, and finds it even when it is inactive.
    /// </summary>
    static SceneObject Body() => Scene.FindFirst<SC_FPSController>(includeInactive: true)!.Object;

    [Fact]
    public void The_graph_has_a_bar_for_every_finished_frame_and_handing_it_over_allocates_nothing()
    {
        var overlay = Scene.FindFirst<DebugOverlay>()!;
        overlay.Show(true);
        _host.Step(300);
        // The room reserved here and the first collection before measuring keep list growth out of
        // the count; Clear empties the list but keeps its storage.
        var items = new List<UiDrawItem>(1024);
        overlay.CollectDrawItems(items);
        int bars = items.Count(i => i.kind == UiDrawKind.Image) - 2;   // the panel and the 1/60 s line
        // The upper limit leaves room for a frame to be drawn with two images.
        Assert.InRange(bars, FrameTimings.HistoryLength, 2 * FrameTimings.HistoryLength);

        // This counter covers the current thread alone, so allocations on other threads during the
        // loop do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            items.Clear();
            overlay.CollectDrawItems(items);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
