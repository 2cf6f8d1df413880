/*
 * Runs sessions in the shared test window and checks what they leave behind: saved pictures in one
 * test, the kind of text measurer in the other. WindowThread.Run blocks until the session has
 * ended, so the asserts after it read finished files and values that the BeforeFrame callback
 * stored during the run. The pictures go to a folder that belongs to one test instance.
 */
using System.Numerics;
using Blockwell.Engine;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Window;

[Collection("Window")]
public sealed class WindowDrawTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives every test its own
    /// folder and a picture left from an earlier run cannot satisfy File.Exists.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "blockwell-window-" + Guid.NewGuid().ToString("N"));

    public WindowDrawTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Setting BLOCKWELL_KEEP_PICTURES to a value keeps the folder for inspection. An
        // IOException, such as from a file still in use, is swallowed so that cleaning up does not
        // fail the test.
        if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [WindowFact]
    public void Scene_with_mesh_sprite_and_label_is_drawn_and_saved_at_exit_and_on_request()
    {
        var atExit = Path.Combine(_dir, "exit.png");
        var requested = Path.Combine(_dir, "requested.png");
        // Declared before it is assigned because the BeforeFrame lambda in its own initializer
        // refers to it; by frame 4 the variable is set.
        TestSession? session = null;
        session = new TestSession(8, 320, 240)
        {
            ScreenshotPath = atExit,
            BeforeFrame = f => { if (f == 4) session!.RequestScreenshot(requested); },
        };
        using var _ = session;
        using var ui = new TestUi();   // drawn by the session's host
        ui.Items.Add(new UiDrawItem
        {
            kind = UiDrawKind.Text, rect = new ScreenRect(10, 10, 300, 40), text = "Blockwell", fontSize = 32,
            color = Blockwell.Engine.Color.White, align = UiTextAlign.UpperLeft,
        });
        var cam = Camera(new Vector3(0, 0, -4));
        Sun(new Vector3(50, 30, 0));
        var texture = Checker(16, 4, new Blockwell.Engine.Color(1, 0.9f, 0.2f), new Blockwell.Engine.Color(0.1f, 0.6f, 0.1f));
        Cube("Block", new Vector3(-0.8f, 0, 0), new Material("Checker") { Texture = texture });
        var spriteObj = new SceneObject("Crack");
        spriteObj.Transform.Position = new Vector3(1.2f, 0, 0);
        var sr = spriteObj.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("red", Texture.Solid("red", new Blockwell.Engine.Color(1, 0, 0), 50));
        sr.color = new Blockwell.Engine.Color(1, 1, 1, 1);

        int code = WindowThread.Run(session);

        Assert.Equal(0, code);
        Assert.True(File.Exists(atExit), "no screenshot at exit");
        Assert.True(File.Exists(requested), "no screenshot on request");
        foreach (var path in new[] { atExit, requested })
        {
            var pic = Picture.Load(path);
            Assert.Equal((320, 240), (pic.Width, pic.Height));
            Assert.True(pic.DistinctColours() > 8, "the picture is (nearly) one flat colour");
            // Ten pixels in from the far edges of the 320x240 picture, where neither the label nor
            // an object lies, so the background must show.
            Assert.True(Near(pic.At(310, 230), Sky), $"corner is not sky: {pic.At(310, 230)}");
            Assert.True(pic.CountDiffering(10, 10, 150, 34, Sky) > 100, "the label's region looks like the sky");
            // The block is centred on z = 0, so z = -0.5 is the face turned to the camera at z =
            // -4.
            var block = pic.At(cam.WorldToScreenPoint(new Vector3(-0.8f, 0, -0.5f)));
            Assert.False(Near(block, Sky), $"the block is not drawn: {block}");
            var sprite = pic.At(cam.WorldToScreenPoint(new Vector3(1.2f, 0, 0)));
            Assert.True(sprite.R > 200 && sprite.G < 60 && sprite.B < 60, $"the sprite is not red: {sprite}");
        }
    }

    [WindowFact]
    public void Every_session_the_window_runs_measures_text_with_the_window_fonts()
    {
        // The window runs sessions one after another; each brings its own host, whose text layout must use the
        // fonts the window draws with, not the headless approximation.
        var measurers = new string?[2];
        for (int i = 0; i < 2; i++)
        {
            int n = i;
            // The measurer is known by the type its delegate is bound to. A delegate to a static
            // method has a null Target, which would store null and fail the comparison below.
            using var session = new TestSession(2) { BeforeFrame = f => { if (f == 1) measurers[n] = UiTextMeasure.Measure.Target?.GetType().Name; } };
            Assert.Equal(0, WindowThread.Run(session));
        }
        Assert.Equal(new[] { nameof(Blockwell.Desktop.Graphics.FontLibrary), nameof(Blockwell.Desktop.Graphics.FontLibrary) }, measurers);
    }
}
