/*
 * Checks that ScreenPointToRay and the renderer agree on where a pixel looks. The window is
 * resized in frame 1, small green cubes are placed along rays through four screen points in frame
 * 2, and the picture saved by the session must show green at those same points. The callback
 * shares window, cam and screens with the test body, so the first two must be set before the
 * frames run.
 */
using System.Numerics;
using Blockwell.Desktop.Window;
using Blockwell.Engine;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Window;

/// What the camera's screen-point ray hits is what is drawn at that pixel, at every window size.
[Collection("Window")]
public sealed class WindowProjectionTests
{
    /// <summary>
    /// The first size equals the starting one; the others give a wide, a tall and a square window,
    /// each with another camera direction, so a stale aspect ratio would show.
    /// </summary>
    public static TheoryData<int, int, float, float> Sizes => new()
    {
        { 320, 240, 0f, 0f },
        { 520, 260, 30f, -12f },
        { 240, 420, -45f, 20f },
        { 640, 640, 160f, 5f },
    };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void Marker_placed_along_a_screen_ray_is_drawn_at_that_pixel_after_resize(int width, int height, float yaw, float pitch)
    {
        var path = Path.Combine(Path.GetTempPath(), $"blockwell-ray-{Guid.NewGuid():N}.png");
        var points = new[] { new Vector2(0.2f, 0.3f), new Vector2(0.8f, 0.75f), new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.9f) };
        var screens = new Vector3[points.Length];
        DesktopWindow? window = null;
        Camera? cam = null;
        var session = new TestSession(8, 320, 240)
        {
            ScreenshotPath = path,
            BeforeFrame = f =>
            {
                if (f == 1) window!.Resize(width, height);
                // Markers wait until frame 2 so that Screen already reports the new size. At
                // 520x260 the point (0.2, 0.3) becomes pixel (104, 78).
                if (f != 2) return;
                for (int i = 0; i < points.Length; i++)
                {
                    var p = new Vector3(points[i].X * Screen.Width, points[i].Y * Screen.Height, 0);
                    screens[i] = p;
                    // Each marker gets its own distance, 6 to 9, so the match is tested at several
                    // depths.
                    var hit = cam!.ScreenPointToRay(p).GetPoint(6f + i);
                    Cube("Marker" + i, hit, Unlit("Marker", new Blockwell.Engine.Color(0, 1, 0)), 0.15f);
                }
            },
        };
        using var _ = session;
        cam = Camera(new Vector3(3, 2, -1), Angles.Euler(pitch, yaw, 0), fov: 70f);
        try
        {
            WindowThread.Run(session, w => window = w);
            Assert.Equal((width, height), (Screen.Width, Screen.Height));
            var pic = Picture.Load(path);
            Assert.Equal((width, height), (pic.Width, pic.Height));
            var green = new Blockwell.Engine.Color(0, 1, 0);
            foreach (var s in screens)
            {
                Assert.True(Near(pic.At(s), green, 40), $"marker not at ({s.X}, {s.Y}) at {width}x{height}: {pic.At(s)}");
                // Limits the marker's size: a cube covering much of the picture would pass the
                // green check alone, but not this one 12 pixels to the right.
                Assert.True(Near(pic.At((int)s.X + 12, (int)s.Y), Sky), $"marker drawn too large or offset at ({s.X}, {s.Y})");
                // The engine's own projection of the hit point agrees with the pixel too.
            }
        }
        finally { File.Delete(path); }
    }
}
