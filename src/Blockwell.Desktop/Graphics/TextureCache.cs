using Microsoft.Xna.Framework.Graphics;
using Texture = Blockwell.Engine.Texture;

namespace Blockwell.Desktop.Graphics;

/// GPU copies of engine textures, uploaded once (again when the texture's version changes) with
/// premultiplied alpha, which is what every blend of the window expects.
public sealed class TextureCache : IDisposable
{
    readonly GraphicsDevice _device;
    readonly Dictionary<Texture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    byte[] _scratch = Array.Empty<byte>();

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// A single white texel, for untextured drawing.
    public Texture2D White { get; }

    public int Count => _textures.Count;

    /// The GPU texture for t (white when t is null).
    public Texture2D Get(Texture? t)
    {
        if (t == null) return White;
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Gpu;
        var gpu = e.Gpu;
        if (gpu == null || gpu.Width != t.Width || gpu.Height != t.Height)
        {
            gpu?.Dispose();
            gpu = new Texture2D(_device, t.Width, t.Height, false, SurfaceFormat.Color);
        }
        Premultiply(t.Pixels, ref _scratch);
        gpu.SetData(_scratch, 0, t.Pixels.Length);
        _textures[t] = (gpu, t.Version);
        return gpu;
    }

    /// Copies rgba into dst with each colour channel multiplied by alpha.
    public static void Premultiply(byte[] rgba, ref byte[] dst)
    {
        if (dst.Length < rgba.Length) dst = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            dst[i] = (byte)((rgba[i] * a + 127) / 255);
            dst[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            dst[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            dst[i + 3] = (byte)a;
        }
    }

    public static SamplerState Sampler(Texture? t, bool wrap) =>
        t is { PointFilter: false }
            ? wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp
            : wrap ? SamplerState.PointWrap : SamplerState.PointClamp;

    public void Dispose()
    {
        foreach (var (gpu, _) in _textures.Values) gpu.Dispose();
        _textures.Clear();
        White.Dispose();
    }
}
