/*
 * Draws one scene that holds a cut-out quad, a see-through quad, a particle and three UI images in
 * front of a red wall, then checks single pixels of the saved picture. The wall is the reference:
 * wherever something must be clear, clipped or unfilled, the pixel has to be red. The helpers
 * build small textures and sprites whose parts differ strongly in colour, so one sample on each
 * side of an edge tells whether it is in the right place. World points are turned into pixels with
 * the same camera that drew them, UI points are given in pixels.
 */
using System.Numerics;
using Blockwell.Engine;
using static Blockwell.Desktop.Tests.Window.TestScene;
using EColor = Blockwell.Engine.Color;

namespace Blockwell.Desktop.Tests.Window;

/// Cut-out, blending, particles and the UI's fills, nine-slices and clips, checked on the drawn picture.
[Collection("Window")]
public sealed class WindowMaterialTests
{
    /// <summary>
    /// A particle source with one fixed blue particle, so the expected place and colour do not
    /// depend on time or chance.
    /// </summary>
    sealed class OneParticle : Component, IParticleDrawable
    {
        readonly ParticleView[] _p = { new() { position = new Vector3(1.6f, 0.8f, 0), size = 0.5f, color = new EColor(0, 0, 1) } };
        public Material? DrawMaterial { get; set; }
        public ReadOnlySpan<ParticleView> LiveParticles => _p;
    }

    static Texture HalfClear()
    {
        var px = new byte[8 * 8 * 4];
        // The array starts as zeros, so columns 0 to 3 stay black with alpha 0, and columns 4 to 7
        // become opaque green. At x = 4, y = 0 the index is 16, and bytes 17 (green) and 19
        // (alpha) are set.
        for (int y = 0; y < 8; y++)
            for (int x = 4; x < 8; x++) { int i = (y * 8 + x) * 4; px[i + 1] = 255; px[i + 3] = 255; }
        return new Texture("half", 8, 8, px);
    }

    /// <summary>
    /// White 8x8 sprite with a black 4x4 middle. The white rim is 2 pixels wide, the same as the
    /// four borders, so the nine-slice cuts exactly where the colour changes.
    /// </summary>
    static Sprite Framed()
    {
        var t = Texture.Solid("frame", new EColor(1, 1, 1), 8);
        for (int y = 2; y < 6; y++)
            for (int x = 2; x < 6; x++) { int i = (y * 8 + x) * 4; t.Pixels[i] = 0; t.Pixels[i + 1] = 0; t.Pixels[i + 2] = 0; }
        return new Sprite("frame", t) { BorderLeft = 2, BorderTop = 2, BorderRight = 2, BorderBottom = 2 };
    }

    static MeshRenderer Quad(string name, Vector3 at, Material m)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>();
        o.AddComponent<PrimitiveMesh>().shape = PrimitiveMesh.Shape.Quad;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = m;
        return r;
    }

    [WindowFact]
    public void Cut_out_blend_particles_and_ui_images_draw_as_their_materials_say()
    {
        var path = Path.Combine(Path.GetTempPath(), $"blockwell-materials-{Guid.NewGuid():N}.png");
        var session = new TestSession(6) { ScreenshotPath = path };
        using var _ = session;
        using var ui = new TestUi();   // drawn by the session's host
        ui.Items.Add(new UiDrawItem { kind = UiDrawKind.Image, rect = new ScreenRect(10, 10, 100, 20), color = new EColor(1, 1, 0),
            fillMethod = UiFillMethod.Horizontal, fillAmount = 0.5f });
        ui.Items.Add(new UiDrawItem { kind = UiDrawKind.Image, rect = new ScreenRect(150, 10, 100, 20), color = new EColor(1, 0, 1),
            clip = new ScreenRect(150, 10, 50, 20) });
        ui.Items.Add(new UiDrawItem { kind = UiDrawKind.Image, rect = new ScreenRect(10, 200, 100, 30), color = EColor.White,
            sprite = Framed(), sliced = true });
        var cam = Camera(new Vector3(0, 0, -4));
        // Six units wide and centred on z = 4, the wall has its near face at z = 1, behind the
        // quads and the particle at z = 0.
        Cube("Wall", new Vector3(0, 0, 4), Unlit("Red", new EColor(1, 0, 0)), 6f);
        Quad("Leaves", new Vector3(-1.4f, 0, 0), new Material("Cut") { Texture = HalfClear(), CutOut = true, Lit = false });
        Quad("Glass", new Vector3(0.4f, -0.6f, 0), new Material("Glass") { Color = new EColor(1, 1, 1, 0.5f), Transparent = true, Lit = false });
        new SceneObject("Burst").AddComponent<OneParticle>().DrawMaterial = new Material("Dust") { Lit = false };
        try
        {
            WindowThread.Run(session);
            var pic = Picture.Load(path);
            var red = new EColor(1, 0, 0);
            // The quad's centre is x = -1.4, so this point lies in its clear left half and the
            // next one in its green right half. Clear texels are black, so drawing them would not
            // give red.
            Assert.True(Near(pic.At(cam.WorldToScreenPoint(new Vector3(-1.6f, 0, 0))), red), "the cut-out half hides the wall");
            Assert.True(Near(pic.At(cam.WorldToScreenPoint(new Vector3(-1.2f, 0, 0))), new EColor(0, 1, 0)), "the solid half is missing");
            // Half of white plus half of red: green and blue are each 0.5 * 1 + 0.5 * 0 = 0.5,
            // while red stays 1.
            Assert.True(Near(pic.At(cam.WorldToScreenPoint(new Vector3(0.4f, -0.6f, 0))), new EColor(1, 0.5f, 0.5f), 30),
                $"half-transparent white over red is not pink: {pic.At(cam.WorldToScreenPoint(new Vector3(0.4f, -0.6f, 0)))}");
            Assert.True(Near(pic.At(cam.WorldToScreenPoint(new Vector3(1.6f, 0.8f, 0))), new EColor(0, 0, 1)), "the particle is missing");
            // The image spans x from 10 to 110, so half a fill ends at 60: x = 30 is yellow and x
            // = 90 shows the wall.
            Assert.True(Near(pic.At(30, 20), new EColor(1, 1, 0)) && Near(pic.At(90, 20), red), "horizontal fill of one half");
            // The clip ends at x = 200 while the image runs on to 250, so 170 is inside the clip
            // and 230 is cut away.
            Assert.True(Near(pic.At(170, 20), new EColor(1, 0, 1)) && Near(pic.At(230, 20), red), "the clip does not cut the image");
            // The image starts at (10, 200), so with a 2-pixel border x = 11 and y = 201 are white
            // and x = 16 is black. Stretched whole to 100 pixels, the rim would be 2 / 8 * 100 =
            // 25 wide and x = 16 would be white.
            Assert.True(Near(pic.At(11, 215), EColor.White) && Near(pic.At(16, 215), EColor.Black) && Near(pic.At(60, 201), EColor.White),
                "the nine-slice border is not kept at its size");
        }
        finally { if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null) File.Delete(path); else Console.WriteLine(path); }
    }
}
