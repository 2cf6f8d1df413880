using System.Numerics;
using Blockwell.Engine;
using StbImageSharp;

namespace Blockwell.Desktop.Tests.Window;

/// Builders for the small scenes the window tests draw, and a reader for the pictures they save.
public static class TestScene
{
    public static readonly Blockwell.Engine.Color Sky = new(0.2f, 0.4f, 0.8f);

    /// A camera at position looking along +z (or rotated), with the test sky and no fog.
    public static Camera Camera(Vector3 position, Quaternion? rotation = null, float fov = 60f)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        c.backgroundColor = Sky;
        c.fog = false;
        return c;
    }

    public static DirectionalLight Sun(Vector3 euler)
    {
        var o = new SceneObject("Sun");
        o.Transform.EulerAngles = euler;
        var l = o.AddComponent<DirectionalLight>();
        l.intensity = 0.6f;
        l.ambient = new Blockwell.Engine.Color(0.5f, 0.5f, 0.5f);
        return l;
    }

    /// A unit cube drawn with material.
    public static MeshRenderer Cube(string name, Vector3 position, Material material, float scale = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshFilter>();
        o.AddComponent<PrimitiveMesh>();
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    public static Material Unlit(string name, Blockwell.Engine.Color color, Texture? texture = null) =>
        new(name) { Color = color, Lit = false, Texture = texture };

    /// A checker of two colours, size × size texels in cells of cell texels.
    public static Texture Checker(int size, int cell, Blockwell.Engine.Color a, Blockwell.Engine.Color b)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = ((x / cell + y / cell) & 1) == 0 ? a : b;
                int i = (y * size + x) * 4;
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
            }
        return new Texture("checker", size, size, px);
    }

    /// A picture read back from a PNG file.
    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public static Picture Load(string path)
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            return new Picture(img.Width, img.Height, img.Data);
        }

        public (int R, int G, int B) At(int x, int y)
        {
            x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        public (int R, int G, int B) At(Vector3 screen) => At((int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));

        /// Pixels in the rectangle whose colour is further than tolerance from c.
        public int CountDiffering(int x, int y, int w, int h, Blockwell.Engine.Color c, int tolerance = 24)
        {
            int n = 0;
            for (int yy = y; yy < y + h; yy++)
                for (int xx = x; xx < x + w; xx++)
                    if (!Near(At(xx, yy), c, tolerance)) n++;
            return n;
        }

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            for (int i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
            return set.Count;
        }
    }

    public static bool Near((int R, int G, int B) p, Blockwell.Engine.Color c, int tolerance = 24) =>
        Math.Abs(p.R - c.r * 255) <= tolerance && Math.Abs(p.G - c.g * 255) <= tolerance && Math.Abs(p.B - c.b * 255) <= tolerance;
}

/// A UI source for tests: draws the items it is given, registered with the running host while it lives.
public sealed class TestUi : IUiDrawSource, IDisposable
{
    public TestUi() => UiDrawSources.Add(this);
    public List<UiDrawItem> Items { get; } = new();
    public int DrawOrder { get; init; }
    public void CollectDrawItems(List<UiDrawItem> into) => into.AddRange(Items);
    public void Dispose() => UiDrawSources.Remove(this);
}
