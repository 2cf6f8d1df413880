using System.Numerics;
using Blockwell.Desktop.Window;
using Blockwell.Engine;
using Blockwell.Game;
using Xunit.Abstractions;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Window;

/// The real game scene played by an input script in the window: confirm the objective, walk, fly up, look
/// down, dig the block under the crosshair, place one, and light a cooker the test puts there; the grid is
/// watched frame by frame, and the pictures taken along the way are checked.
[Collection("Window")]
public sealed class GamePlayWindowTests : IDisposable
{
    const int Width = 640, Height = 360;
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-play-window-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel Level, string Text)> _log = new();

    readonly ITestOutputHelper _out;

    public GamePlayWindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_root);
        ForgetGame();
        Log.Line += OnLine;
    }

    void OnLine(LogLevel level, string text) { lock (_log) _log.Add((level, text)); }

    static void ForgetGame()
    {
        World.currentWorld = null;
        GameManager.instance = null;
        UIManager.Instance = null;
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        ForgetGame();
        if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null)
            try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // Waits are real seconds here. With the cursor locked the pointer is put back to the window centre each
    // frame, so the look is a move from there (320, 180): 40 right and 400 down, and the pitch stops at 45 degrees.
    static string Script(string walked, string placed, string lit) => $"""
        wait 0.3
        key Enter
        # Fall from above the tallest column onto the terrain, then walk forward.
        wait 3
        key-down W
        wait 0.6
        key-up W
        wait 0.3
        screenshot {walked}
        key F
        key-down Space
        wait 0.1
        key-up Space
        # Land again (window frames are longer than headless ones, so the climb was too), then rise about a block:
        # the block under the crosshair is in reach, and the hole dug there far enough away to place in.
        key-down LeftControl
        wait 0.3
        key-up LeftControl
        key-down Space
        wait 0.03
        key-up Space
        mouse-move 360 580
        wait 0.3
        mouse-down left
        wait 1.3
        mouse-up left
        wait 0.3
        mouse-down left
        mouse-up left
        wait 0.3
        screenshot {placed}
        # The test turns the placed block into a cooker once that picture is saved; a click lights it.
        wait-log test: cooker ready
        wait 0.2
        mouse-down left
        mouse-up left
        wait 0.5
        screenshot {lit}
        wait-frames 2
        quit
        """;

    static bool Soil(World world, int block) => block > 0 && world.blockDefs[block].name is "Dirt" or "DirtWithGrass";

    static int Manhattan(Int3 a, Int3 b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y) + Math.Abs(a.z - b.z);

    static (double R, double G, double B) Mean(Picture pic, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { var p = pic.At(x, y); r += p.R; g += p.G; b += p.B; }
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    /// Mean summed RGB difference between two pictures over a region, pixel by pixel.
    static double Difference(Picture a, Picture b, int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = a.At(x, y); var q = b.At(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (w * h);
    }

    static double Apart((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static Picture Shot(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        var pic = Picture.Load(path);
        Assert.Equal((Width, Height), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 64, $"{Path.GetFileName(path)} is (nearly) one flat colour");
        return pic;
    }

    [WindowFact]
    public void A_script_in_the_window_walks_flies_digs_places_and_lights_a_cooker()
    {
        // The window runs on real frame times, and a slow stretch of frames can carry the player a block
        // further than the script's geometry allows; a play that misses is tried again, up to three times.
        var failures = new List<string>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var dir = Path.Combine(_root, "attempt" + attempt);
            Directory.CreateDirectory(dir);
            ForgetGame();
            lock (_log) _log.Clear();
            try
            {
                PlayOnce(dir);
                return;
            }
            catch (Xunit.Sdk.XunitException e)
            {
                failures.Add($"attempt {attempt}: {e.Message}");
                _out.WriteLine($"attempt {attempt} missed: {e.Message}");
                StoredSettings.Reset();
            }
        }
        Assert.Fail(string.Join("\n", failures));
    }

    void PlayOnce(string root)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Path.Combine(root, "data");
        // A returning player, online: no dialog of the ad kit stands over the game.
        StoredSettings.Open(data);
        StoredSettings.SetInt("PrivacyPolicyAccepted", 1);
        StoredSettings.Save();
        StoredSettings.Reset();
        string walkedShot = Path.Combine(root, "walked.png"), placedShot = Path.Combine(root, "placed.png"), litShot = Path.Combine(root, "lit.png");
        var script = Path.Combine(root, "play.script");
        File.WriteAllText(script, Script(walkedShot, placedShot, litShot));
        // The smallest view distance keeps the world at its start-up area, so the grid watch below compares
        // every cell of a small world each frame, as it did before the world streamed.
        var options = RunOptions.Parse(new[] { "--online", "--scene", "Game", "--seed", "42", "--seconds", "60", "--size", $"{Width}x{Height}",
            "--view-distance", "2", "--content", content, "--data-dir", data, "--script", script,
            "--remote-config", Path.Combine(content, "remote-config", "sample.json") });

        var edits = new List<(Int3 Cell, int From, int To)>();
        Int3? cooker = null;
        string? cookerLit = null;
        Vector3 start = default, afterWalk = default, end = default;
        float flyTop = float.MinValue;
        int frames = 0;
        var diag = new List<string>();
        using (var session = new Session(options))
        {
            GridWatch? watch = null;
            session.Host.FrameEnded += () =>
            {
                frames++;
                var world = World.currentWorld;
                if (world == null || world.ChunkMap.Count == 0 || Scene.FindWithTag("Player") is not { } player) return;
                if (watch == null)
                {
                    watch = new GridWatch();
                    watch.Take(world);
                    start = player.Transform.Position;
                    return;
                }
                foreach (var (cell, before, block) in watch.Changes(world))
                {
                    if (Soil(world, before) && Soil(world, block)) continue;   // grass spreading is the world's own
                    edits.Add((cell, before, block));
                    if (cooker == cell) cookerLit ??= world.blockDefs[block].name;
                }
                watch.Take(world);   // chunks made since
                var controller = player.GetComponent<SC_FPSController>()!;
                if (controller.isFlying && afterWalk == default) afterWalk = player.Transform.Position;
                if (controller.isFlying) flyTop = MathF.Max(flyTop, player.Transform.Position.Y);
                end = player.Transform.Position;
                if (Input.GetMouseButtonDown(0)) diag.Add($"down@{frames} pitch {controller.RotationX} q {GameManager.instance!.worldInteractor!.Transform.Position} hit {GameManager.instance!.worldInteractor!.IsHittingBlock(new Vector3(320, 180, 0))}");
                // The placed block becomes a cooker once the picture of it is saved.
                if (cooker == null && File.Exists(placedShot) && edits.FindIndex(e => e is { From: 0, To: 1 }) is >= 0 and var at)
                {
                    var cell = edits[at].Cell;
                    var chunk = world.TryGetChunk(cell.ToVector3())!;
                    chunk.SetBlockAt(cell.ToVector3() - chunk.Transform.Position, world.FindBlockDefByName("Cooker"), true);
                    watch.Take(world);
                    cooker = cell;
                    Log.Info("test: cooker ready");
                }
            };
            int code = WindowThread.Run(new SessionWindowAdapter(session));
            Assert.True(code == 0 && session.ErrorMessage == null,
                $"exit {code}: {session.ErrorMessage}; {frames} frames; edits: {string.Join(", ", edits)}; start {start}, flying at {afterWalk}, up to {flyTop}, ended at {end}; {string.Join(" | ", diag)}");
        }

        string told = $"{frames} frames; edits: {string.Join(", ", edits)}; took off at {afterWalk}, up to {flyTop}, ended at {end}";
        _out.WriteLine(told + "; " + string.Join(" | ", diag));
        Assert.True(new Vector2(afterWalk.X - start.X, afterWalk.Z - start.Z).Length() > 1f, $"walked from {start} to {afterWalk}");
        Assert.True(flyTop > afterWalk.Y + 0.5f, $"flew from {afterWalk.Y} up to {flyTop}");
        Assert.True(end.Y < flyTop - 0.3f, $"sank from {flyTop} to {end.Y}, took off at {afterWalk.Y}");
        // A place (air -> placeBlock, id 1) at a dug cell or against one of its faces, after that dig.
        int placedAt = edits.FindIndex(e => e is { From: 0, To: 1 });
        Assert.True(placedAt >= 0, $"no block was placed; {told}");
        var placed = edits[placedAt].Cell;
        Assert.True(edits.Take(placedAt).Any(e => e.From != 0 && e.To == 0 && Manhattan(e.Cell, placed) <= 1),
            $"no dig (solid -> air) at or next to the placed cell {placed} before it; {told}");
        Assert.Equal(placed, cooker);
        Assert.True(cookerLit == "CookerActive", $"the cooker at {placed} became {cookerLit ?? "nothing"}; {told}");
        lock (_log)
        {
            Assert.Contains(_log, l => l.Text.Contains("World Creation (initial/randomize) Completed!"));
            var errors = _log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
            Assert.True(errors.Count == 0, "error lines: " + string.Join(" | ", errors));
        }

        // Walking: sky above lit terrain (the top centre below the clouds, the bottom centre left of the tool).
        var walked = Shot(walkedShot);
        var sky = Mean(walked, 220, 75, 200, 50);
        var ground = Mean(walked, 200, 310, 160, 45);
        Assert.True(Apart(sky, ground) > 60, $"the sky {sky} and the terrain {ground} look alike");
        Assert.True(sky.B > sky.R + 40, $"the top centre is not sky blue: {sky}");
        Assert.True((ground.R + ground.G + ground.B) / 3 > 60, $"the terrain is near-black: {ground}");
        // Looking down at the placed block, then at the lit cooker: lit terrain, and the crosshair's block changed.
        var placedPic = Shot(placedShot);
        var litPic = Shot(litShot);
        var below = Mean(placedPic, 40, 40, Width - 80, Height - 80);
        Assert.True((below.R + below.G + below.B) / 3 > 50, $"the terrain under the player is near-black: {below}");
        // Compared pixel by pixel: a lit cooker's grey and orange can average out to the placed block's brown.
        var change = Difference(placedPic, litPic, Width / 2 - 20, Height / 2 - 20, 40, 40);
        Assert.True(change > 30, $"the block under the crosshair looks the same before and after lighting (mean change {change:0.0})");
    }
}
