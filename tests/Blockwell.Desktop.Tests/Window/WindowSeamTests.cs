using System.Numerics;
using Blockwell.Engine;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Window;

/// Ground made of many chunk meshes side by side reads as one surface: no pixel along a seam between two
/// chunks shows what lies below the top (the chunks' border walls) or the sky, near the world's origin and far from it.
[Collection("Window")]
public sealed class WindowSeamTests
{
    public static TheoryData<float, float, float> Places => new()
    {
        { 48f, 0f, 32f },
        { 0f, 0f, 0f },
        { 1280f, 0f, 256f },
        { 11952f, 0f, -9040f },
        { -20480f, 0f, 30064f },
    };

    [WindowTheory]
    [MemberData(nameof(Places))]
    public void No_pixel_along_the_seams_of_ground_chunks_shows_their_walls_or_the_sky(float x, float y, float z)
    {
        var path = Path.Combine(Path.GetTempPath(), $"blockwell-seam-{Guid.NewGuid():N}.png");
        var corner = new Vector3(x, y, z);
        using var session = new TestSession(6, 480, 360) { ScreenshotPath = path };
        var cam = Camera(corner + new Vector3(40.3f, 9.7f, 20.1f), Angles.Euler(38f, 23f, 0f), fov: 70f);
        cam.backgroundColor = new Blockwell.Engine.Color(0, 0, 0);
        // Sun from straight above: the tops get sun and ambient, the walls below them ambient alone, so a
        // pixel of a wall (or of the black sky) shows as a darker one. One colour of texture: nothing bleeds.
        Sun(new Vector3(90, 0, 0)).intensity = 0.7f;
        var material = new Material("Ground") { Texture = Texture.Solid("white", new Blockwell.Engine.Color(1, 1, 1), 4) };
        const int Side = 8;
        for (int cx = 0; cx < Side; cx++)
            for (int cz = 0; cz < Side; cz++)
                GroundChunks.Place($"Chunk {cx},{cz}", corner + new Vector3(cx * 16, 0, cz * 16), GroundChunks.Build(new Int3(16, 8, 16), 3), material);
        try
        {
            WindowThread.Run(session);
            var pic = Picture.Load(path);
            // The lower half of the picture sees only the tops of the ground (checked: its middle is top-coloured).
            var top = pic.At(pic.Width / 2, pic.Height * 3 / 4);
            Assert.True(top.R > 120 && Math.Abs(top.R - top.B) < 40, $"the middle of the ground is not the top's colour: {top}");
            var off = new List<(int X, int Y, (int R, int G, int B) P)>();
            for (int py = pic.Height / 2; py < pic.Height; py++)
                for (int px = 0; px < pic.Width; px++)
                {
                    var p = pic.At(px, py);
                    if (Math.Abs(p.R - top.R) + Math.Abs(p.G - top.G) + Math.Abs(p.B - top.B) > 30) off.Add((px, py, p));
                }
            Assert.True(off.Count == 0, $"{off.Count} pixels of the ground are not its top's colour, first {string.Join(", ", off.Take(5))}");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null) File.Delete(path);
            else Console.WriteLine(path);
        }
    }
}
