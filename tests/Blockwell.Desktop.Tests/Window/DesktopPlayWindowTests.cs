/*
 * Plays one scripted session in a real window and judges it afterwards from a record of its
 * frames. The script sends the keys, while the FrameEnded handler notes the state after each frame
 * and also does what the script does not: it brings up the ad break and resizes the window. Both
 * depend on order, the break following the pause panel and the resize following the screenshot
 * notice. The checks run once the window has closed and the session is disposed.
 */
using Blockwell.Desktop.Window;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Desktop.Tests.Window;

/// Desktop play in the real window, driven by a script: the window's own cursor follows what covers play (the
/// objective, the pause panel, the ad break), F11 fills the display borderless and comes back, F12 saves a
/// picture with a notice, and a resized window keeps the HUD inside it.
[Collection("Window")]
public sealed class DesktopPlayWindowTests : IDisposable
{
    const int Width = 640, Height = 360;
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-desktop-window-" + Guid.NewGuid().ToString("N"));

    public DesktopPlayWindowTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // These statics outlive the session, so they are cleared to keep a later test in the
        // process from finding this game's objects.
        World.currentWorld = null;
        GameManager.instance = null;
        UIManager.Instance = null;
        if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null)
            try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    // Real seconds. The test brings the ad break up itself once the pause panel has come and gone.
    const string Play = """
        wait 0.4
        key Enter
        wait 1
        key Escape
        wait 0.6
        key Escape
        wait 2
        key Enter
        wait 0.6
        key F11
        wait 1
        key F11
        wait 1
        key F12
        wait 1.5
        quit
        """;

    /// <summary>
    /// W and H are the back buffer's size, Fullscreen is the window's own state and Stored is the
    /// player's setting, so the two can be compared in the same frame.
    /// </summary>
    sealed record FrameState(bool Covered, string Cover, bool Locked, bool MouseVisible, int W, int H, bool Fullscreen, bool Stored);

    [WindowFact]
    public void The_window_cursor_follows_covers_and_F11_F12_and_resizing_work()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Path.Combine(_root, "data");
        // The accepted policy is saved into the folder the session gets as --data-dir, so it has
        // to be on disk before the session is made.
        StoredSettings.Open(data);
        StoredSettings.SetInt("PrivacyPolicyAccepted", 1);
        StoredSettings.Save();
        StoredSettings.Reset();
        var script = Path.Combine(_root, "play.script");
        File.WriteAllText(script, Play);
        var options = RunOptions.Parse(new[] { "--online", "--scene", "Game", "--seed", "42", "--seconds", "60", "--size", $"{Width}x{Height}",
            "--content", content, "--data-dir", data, "--script", script });

        DesktopWindow? window = null;
        var frames = new List<FrameState>();
        bool paused = false, resumed = false, broke = false, resized = false;
        int sinceResume = 0;
        string? notice = null;
        ScreenRect pauseAfterResize = default;
        using (var session = new Session(options))
        {
            session.Host.FrameEnded += () =>
            {
                var hud = UIManager.Instance;
                // Frames before the window is handed over or the HUD exists are not recorded, so
                // index 0 is the first frame with both.
                if (window == null || hud == null) return;
                var adBreak = FreeModeAD.instance?.freeModeAdPanel;
                // If several covers are up at once, the first in this order names the frame.
                string cover = hud.objectivePanel!.ActiveSelf ? "objective" : hud.pausePanel!.ActiveSelf ? "pause"
                    : adBreak is { ActiveSelf: true } ? "ad break" : "";
                var pp = window.GraphicsDevice.PresentationParameters;
                frames.Add(new FrameState(cover != "", cover, Input.CursorLocked, window.IsMouseVisible, pp.BackBufferWidth, pp.BackBufferHeight, window.IsFullscreen,
                    PlayerSettings.Fullscreen.Value));
                if (cover == "pause") paused = true;
                if (paused && cover == "" && !resumed) resumed = true;
                // Counting starts on the frame play resumes, so the break comes up on the 21st.
                // The script's two-second wait after the second Escape leaves time for it.
                if (resumed && !broke && ++sinceResume > 20)
                {
                    broke = true;
                    adBreak!.SetActive(true);   // as the 60-second break does with an ad ready
                    Time.Scale = 0f;
                }
                // Only the first notice counts. The button's place is read right after the resize,
                // in the same frame, so the layout must already fit 800x600.
                if (UiNotice.Current is { } n && !resized)
                {
                    notice = n;
                    resized = true;
                    window.Resize(800, 600);
                    pauseAfterResize = Scene.Find("Canvas/PauseButton")!.GetComponent<UiRect>()!.ScreenRect!.Value;
                }
            };
            // Returns the exit code when the script's quit has ended the run; the callback hands
            // over the window that the frame handler waits for.
            Assert.Equal(0, WindowThread.Run(new SessionWindowAdapter(session), w => window = w));
            Assert.Null(session.ErrorMessage);
        }

        // Two frames of settling after a cover comes or goes; then the cursor follows it.
        foreach (var kind in new[] { "objective", "pause", "ad break" })
            Assert.True(frames.Count(f => f.Cover == kind) > 3, $"the {kind} was never up for long");
        int objective = frames.FindIndex(f => f.Cover == "objective");
        // The search may start at the objective's index because the count above has proved there
        // is such a frame; an index of -1 would throw.
        int firstPlay = frames.FindIndex(objective, f => !f.Covered);   // the player starts behind the objective
        Assert.True(firstPlay > 0, "play never began");
        // Starts at 2 at the earliest because the loop looks back two frames.
        for (int i = Math.Max(2, firstPlay); i < frames.Count; i++)
        {
            // If the cover goes at frame 100, frames 100 and 101 still differ from frame 99 and
            // are skipped; 102 is the first one checked.
            if (frames[i].Covered != frames[i - 1].Covered || frames[i].Covered != frames[i - 2].Covered) continue;
            var f = frames[i];
            if (f.Covered) Assert.True(!f.Locked && f.MouseVisible, $"frame {i}: the cursor is not free over the {f.Cover}");
            else Assert.True(f.Locked && !f.MouseVisible, $"frame {i}: the cursor is not locked in play");
        }

        // One single frame must show all of this, so the test needs a display of 1920x1200.
        Assert.Contains(frames, f => f is { Fullscreen: true, W: 1920, H: 1200, Stored: true });   // the setting follows F11
        // The first frame after the last fullscreen one. With no fullscreen frame at all this is
        // 0, and if fullscreen never ended it equals the count; the next line refuses both.
        int back = frames.FindLastIndex(f => f.Fullscreen) + 1;
        Assert.True(back > 0 && back < frames.Count);
        Assert.Equal((Width, Height, false), (frames[back].W, frames[back].H, frames[back].Stored));

        Assert.NotNull(notice);
        Assert.StartsWith("Screenshot saved: ", notice);
        // What follows the prefix is used as the picture's path.
        var shot = notice!["Screenshot saved: ".Length..];
        Assert.True(File.Exists(shot), $"no picture at {shot}");
        File.Delete(shot);
        Assert.Equal((800, 600), (frames[^1].W, frames[^1].H));
        Assert.True(pauseAfterResize.x >= 0 && pauseAfterResize.Right <= 800 && pauseAfterResize.y >= 0 && pauseAfterResize.Bottom <= 600,
            $"the pause button is at {pauseAfterResize} in an 800x600 window");
    }
}
