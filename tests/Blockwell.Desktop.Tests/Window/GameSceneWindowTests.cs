using Blockwell.Desktop.Window;
using Blockwell.Engine;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Window;

/// The real game scene in the window, as a returning player online (no dialog of the ad kit over it): the
/// objective is confirmed and, a few seconds in, the picture shows sky above lit terrain.
[Collection("Window")]
public sealed class GameSceneWindowTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-game-window-" + Guid.NewGuid().ToString("N"));

    public GameSceneWindowTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null)
            try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static (double R, double G, double B) Mean(Picture pic, int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { var p = pic.At(x, y); r += p.R; g += p.G; b += p.B; }
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    [WindowFact]
    public void The_game_scene_draws_sky_over_lit_terrain_once_the_objective_is_confirmed()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Path.Combine(_root, "data");
        StoredSettings.Open(data);
        StoredSettings.SetInt("PrivacyPolicyAccepted", 1);
        StoredSettings.Save();
        StoredSettings.Reset();
        var shot = Path.Combine(_root, "game.png");
        var script = Path.Combine(_root, "run.script");
        File.WriteAllText(script, $"wait 0.3\nkey Enter\nwait 3\nscreenshot {shot}\nwait-frames 2\nquit\n");
        var options = RunOptions.Parse(new[] { "--online", "--scene", "Game", "--seed", "42", "--seconds", "60", "--size", "640x360",
            "--content", content, "--data-dir", data, "--script", script,
            "--remote-config", Path.Combine(content, "remote-config", "sample.json") });
        bool objectiveHidden = false;
        int chunks = 0, viewDistance = 0;
        using (var session = new Session(options))
        {
            session.Host.FrameEnded += () =>
            {
                objectiveHidden = Game.UIManager.Instance?.objectivePanel is { ActiveSelf: false };
                chunks = Game.World.currentWorld?.ChunkMap.Count ?? 0;
                viewDistance = Game.World.currentWorld?.ViewDistanceChunks ?? 0;
            };
            Assert.Equal(0, WindowThread.Run(new SessionWindowAdapter(session)));
            Assert.Null(session.ErrorMessage);
        }
        Assert.True(objectiveHidden, "the objective panel is still showing at the end");
        Assert.Equal(Game.PlayerSettings.ViewDistance.Default, viewDistance);   // the stored setting's default reached the world
        Assert.True(chunks >= 64, $"{chunks} chunks: fewer than the start-up area");   // which streams beyond the start-up area

        Assert.True(File.Exists(shot), $"no picture at {shot}");
        var pic = Picture.Load(shot);
        Assert.Equal((640, 360), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 64, "the picture is (nearly) one flat colour");
        // Sky: the top centre, below the cloud layer and between the coin counter and the pause button.
        var sky = Mean(pic, 220, 75, 200, 50);
        // Terrain: the bottom centre, left of the held tool and the buttons.
        var ground = Mean(pic, 200, 310, 160, 45);
        double apart = Math.Abs(sky.R - ground.R) + Math.Abs(sky.G - ground.G) + Math.Abs(sky.B - ground.B);
        Assert.True(apart > 60, $"the sky {sky} and the terrain {ground} look alike");
        Assert.True(sky.B > sky.R + 40, $"the top centre is not sky blue: {sky}");
        double brightness = (ground.R + ground.G + ground.B) / 3;
        Assert.True(brightness > 60, $"the terrain is near-black (mean brightness {brightness:0}): {ground}");
    }
}
