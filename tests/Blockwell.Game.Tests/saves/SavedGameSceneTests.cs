using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.world;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.saves;

/// The game scene as authored, played twice on one data folder: what the first visit left is what the
/// second finds, the start-up area included (its random details would differ if it were made again).
public sealed class SavedGameSceneTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<(LogLevel Level, string Text)> _lines = new();

    public SavedGameSceneTests()
    {
        WorldFixture.ResetStatics();
        Log.Line += OnLine;
        StoredSettings.Open(_dir.Path);
    }

    void OnLine(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

    public void Dispose()
    {
        Log.Line -= OnLine;
        WorldFixture.ResetStatics();
        _dir.Dispose();
    }

    internal static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    static Host StartGame(int seed)
    {
        ContentRoot.Path = RepoContent();
        var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        Rng.Seed(seed);
        host.SwitchSceneNow(Scenes.Build("Game"));
        host.Step(3);
        return host;
    }

    static int TopSolid(Chunk c, int x, int z)
    {
        for (var y = c.map!.GetLength(1) - 1; y >= 0; y--) if (c.map[x, y, z] != 0) return y;
        return -1;
    }

    [Fact]
    public void Edits_the_player_and_the_world_values_come_back_on_the_next_visit()
    {
        StoredSettings.SetString(WorldShelf.LastWorldKey, "Castle");
        Dictionary<Vector3, int[,,]> grids;
        Vector3 noiseOffset;
        float noiseScale;
        int sandBefore;
        int dugAt;
        using (var host = StartGame(42))
        {
            var world = Scene.FindFirst<World>()!;
            Assert.Contains(_lines, l => l.Text.StartsWith("World \"Castle\" made"));
            var chunk = world.TryGetChunk(0, 0, 0)!;
            dugAt = TopSolid(chunk, 3, 3);
            chunk.RemoveBlockAt(3, dugAt, 3, true);
            var sand = world.FindBlockDefByName("Sand");
            sandBefore = Enumerable.Range(0, 64).Count(y => chunk.map![8, y, 8] == sand);
            world.InsertGravityBlockAt(8, 62, 8, sand);   // still falling when the visit ends

            var controller = Scene.FindFirst<SC_FPSController>()!;
            controller.SetFlyMode();
            controller.RestorePitch(20);
            controller.Transform.Position = new Vector3(5.5f, 80, 7.25f);
            controller.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
            host.Step();
            noiseScale = world.noiseScale;
            noiseOffset = world.noiseOffset;
            Assert.True(world.randomNoise);   // a new world draws its noise
            Assert.True(controller.isFlying);
            grids = world.ChunkMap.ToDictionary(c => c.Origin, c => (int[,,])c.map!.Clone());
            host.Dispose();   // the end of the visit settles the falling block and writes everything
        }
        Assert.Contains(_lines, l => l.Text.StartsWith("World \"Castle\" saved:"));
        Assert.Single(new WorldShelf(_dir.Path).List());

        _lines.Clear();
        using (var host = StartGame(7))
        {
            var world = Scene.FindFirst<World>()!;
            Assert.Contains($"World \"Castle\" loaded: {grids.Count} chunks (castle.db).", _lines.Select(l => l.Text));
            Assert.Equal(noiseScale, world.noiseScale);
            Assert.Equal(noiseOffset, world.noiseOffset);
            Assert.False(world.randomNoise);
            var chunk = world.TryGetChunk(0, 0, 0)!;
            Assert.Equal(0, chunk.map![3, dugAt, 3]);
            var sand = world.FindBlockDefByName("Sand");
            Assert.Equal(sandBefore + 1, Enumerable.Range(0, 64).Count(y => chunk.map[8, y, 8] == sand));
            foreach (var c in world.ChunkMap)
                if (c != chunk && grids.TryGetValue(c.Origin, out var saved)) Assert.Equal(saved, c.map);

            var controller = Scene.FindFirst<SC_FPSController>()!;
            Assert.True(controller.isFlying);
            Assert.Equal(20f, controller.RotationX);
            Assert.Equal(new Vector3(5.5f, 80, 7.25f), controller.Transform.Position);
            Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f), controller.Transform.Rotation) > 0.9999f);
            Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);
        }
    }

    // A second of frames at the scene's look interval; and two frames of a stalled machine, which last 0.4 s
    // of the wall clock each while the clock cuts them short (0.1 s) or, headless, counts them 1/60 s: the
    // wall clock passes the look interval (a longer one here, so the unscaled clock does not reach it).
    [Theory]
    [InlineData(1.0 / 60, 60, 0, 0)]
    [InlineData(0.4, 2, 0.75f, 400)]
    [InlineData(1.0 / 60, 2, 0.75f, 400)]
    public void An_edit_reaches_the_file_within_a_second_of_play(double frameSeconds, int frames, float interval, int stallMs)
    {
        StoredSettings.SetString(WorldShelf.LastWorldKey, "Quick");
        using var host = StartGame(1);
        var world = Scene.FindFirst<World>()!;
        var keeper = Scene.FindFirst<WorldKeeper>()!;
        if (interval > 0) keeper.saveInterval = interval;
        host.Step(60);
        var chunk = world.TryGetChunk(16, 0, 16)!;
        var y = TopSolid(chunk, 5, 5);
        chunk.RemoveBlockAt(5, y, 5, true);
        for (var i = 0; i < frames; i++)
        {
            if (stallMs > 0) Thread.Sleep(stallMs);
            host.Step(frameSeconds);   // the writer works meanwhile
        }

        var path = new WorldShelf(_dir.Path).PathFor("Quick");
        Assert.True(SpinWait.SpinUntil(() => ReadCell(path, new Int3(16, 0, 16), 5, y, 5) == 0, TimeSpan.FromSeconds(1)));
        Assert.Same(keeper.Store, world.ChunkStore);
    }

    [Theory]
    [InlineData("focus loss")]
    [InlineData("pause")]
    public void Pausing_and_losing_focus_write_at_once(string how)
    {
        StoredSettings.SetString(WorldShelf.LastWorldKey, "Flush");
        using var host = StartGame(2);
        var world = Scene.FindFirst<World>()!;
        var keeper = Scene.FindFirst<WorldKeeper>()!;
        keeper.saveInterval = 1000;   // no periodic look in this test: only the flush can write the edit
        host.Step(30);
        var chunk = world.TryGetChunk(-16, 0, 0)!;
        var y = TopSolid(chunk, 9, 9);
        chunk.RemoveBlockAt(9, y, 9, true);
        if (how == "focus loss") host.SetApplicationPaused(true);
        else
        {
            GameManager.instance!.OnPauseButtonClick();
            host.Step();   // the keeper sees the pause in its next step
        }
        var path = new WorldShelf(_dir.Path).PathFor("Flush");
        Assert.True(SpinWait.SpinUntil(() => ReadCell(path, new Int3(-16, 0, 0), 9, y, 9) == 0, TimeSpan.FromSeconds(2)), how);
    }

    [Theory]
    [InlineData("garbage", "could not be read", true)]
    [InlineData("newer", "newer Blockwell", false)]
    public void A_world_file_that_cannot_be_used_gives_a_notice_and_play_goes_on(string kind, string notice, bool kept)
    {
        var shelf = new WorldShelf(_dir.Path);
        Directory.CreateDirectory(shelf.Folder);
        var path = Path.Combine(shelf.Folder, "castle.db");
        if (kind == "garbage") File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 5000).ToArray());
        else
        {
            using (var s = WorldStore.Open(path, "Castle", out _)!) s.Close();
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA user_version = 9;";
            cmd.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(path);
        StoredSettings.SetString(WorldShelf.LastWorldKey, "Castle");

        using (var host = StartGame(3))
        {
            var world = Scene.FindFirst<World>()!;
            Assert.Equal(64, world.ChunkMap.Count);
            Assert.Contains(_lines, l => l.Level == LogLevel.Warning && l.Text.Contains(notice));
            var bar = UIManager.Instance!.notificationBar!;
            Assert.True(bar.ActiveSelf);
            Assert.Contains(notice, bar.GetComponentInChildren<UiText>()!.text);
            Assert.Equal(kept, Scene.FindFirst<WorldKeeper>()!.Store != null);
            host.Step(30);
        }
        if (kept)
        {
            var aside = Directory.GetFiles(shelf.Folder, "castle.db.damaged-*");
            Assert.Equal(before, File.ReadAllBytes(Assert.Single(aside)));
            Assert.Equal("Castle", shelf.Find("Castle")!.Value.Name);
            Assert.Equal(path, shelf.PathFor("Castle"));
        }
        else Assert.Equal(before, File.ReadAllBytes(path));
        Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_block_in_flight_is_written_where_it_would_land_and_keeps_falling_in_play()
    {
        StoredSettings.SetString(WorldShelf.LastWorldKey, "Falling");
        using var host = StartGame(5);
        var world = Scene.FindFirst<World>()!;
        var keeper = Scene.FindFirst<WorldKeeper>()!;
        var chunk = world.TryGetChunk(0, 0, 0)!;
        var sand = world.FindBlockDefByName("Sand");
        world.InsertGravityBlockAt(8, 62, 8, sand);   // its centre at y 62.5: it would land in cell 63 now
        keeper.Flush(wait: true);

        var path = new WorldShelf(_dir.Path).PathFor("Falling");
        Assert.Equal(sand, ReadCell(path, new Int3(0, 0, 0), 8, 63, 8));
        Assert.Equal(0, chunk.map![8, 63, 8]);   // in play it is still falling
        Assert.NotNull(Scene.FindFirst<GravityBlock>());
    }

    /// A straight flight with nothing changed: each chunk goes to the file once, when it is new; letting it go
    /// later, or loading it and letting it go again, writes nothing more.
    [Fact]
    public void A_flight_out_and_back_writes_each_chunk_once()
    {
        StoredSettings.SetString(WorldShelf.LastWorldKey, "Flight");
        using (var host = StartGame(7))
        {
            var world = Scene.FindFirst<World>()!;
            world.ViewDistanceChunks = 2;
            world.chunckUpdateTime = float.MaxValue;   // no refresh passes: no grass change, no block falls
            var player = world.Player!;
            var start = player.Transform.Position with { Y = 90 };
            // Out far enough that the start is let go, and back over the same chunks (loaded from the file now).
            for (var i = 0; i < 1200; i++)
            {
                Time.Scale = 1;
                var leg = i < 600 ? i : 1200 - i;
                player.Transform.Position = start + new Vector3(0, 0, leg * 40f / 60);
                host.Step(1f / 60);
                if (i % 8 == 0) Thread.Sleep(1);   // the workers keep up as they would at a real frame rate
            }
        }
        var saved = _lines.Single(l => l.Text.StartsWith("World \"Flight\" saved:")).Text;
        var m = System.Text.RegularExpressions.Regex.Match(saved, @"saved: (\d+) chunks \((\d+) written this visit\)");
        Assert.True(m.Success, saved);
        var chunks = int.Parse(m.Groups[1].Value);
        Assert.True(chunks > 100, saved);   // the flight went far: far more chunks than the start-up area
        Assert.Equal(chunks, int.Parse(m.Groups[2].Value));
        Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);
    }

    static int ReadCell(string path, Int3 origin, int x, int y, int z)
    {
        var grid = new int[16, 64, 16];
        using var look = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        look.Open();
        using var cmd = look.CreateCommand();
        cmd.CommandText = "SELECT format, data FROM chunks WHERE x = $x AND z = $z;";
        cmd.Parameters.AddWithValue("$x", origin.x);
        cmd.Parameters.AddWithValue("$z", origin.z);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return -1;
        return GridCodec.TryDecode((byte[])r.GetValue(1), (byte)r.GetInt32(0), grid) ? grid[x, y, z] : -1;
    }
}
