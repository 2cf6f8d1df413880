using Microsoft.Xna.Framework.Graphics;

namespace Blockwell.Desktop.Graphics;

/// Staging storage every mesh of a window is sent through (main thread): the buffers on the GPU hold the only
/// copy of what was sent, so the meshes keep no arrays of their own. Also the index buffer shared by all packed
/// quad meshes.
public sealed class UploadScratch : IDisposable
{
    /// Quads the shared index buffer covers; a longer group is drawn in parts.
    public const int QuadsPerDraw = 16384;

    readonly GraphicsDevice _device;
    IndexBuffer? _quadIndices;

    public UploadScratch(GraphicsDevice device) { _device = device; }

    public QuadPacker Packer { get; } = new();
    public MeshVertex[] Vertices = Array.Empty<MeshVertex>();
    public int[] Indices32 = Array.Empty<int>();
    public ushort[] Indices16 = Array.Empty<ushort>();

    /// Indices b, b+1, b+2, b+3, b+2, b+1 for quads b = 0, 4, 8, ... (16-bit).
    public IndexBuffer QuadIndices
    {
        get
        {
            if (_quadIndices != null) return _quadIndices;
            var idx = new ushort[QuadsPerDraw * 6];
            for (int q = 0; q < QuadsPerDraw; q++)
            {
                int b = q * 4, i = q * 6;
                idx[i] = (ushort)b; idx[i + 1] = (ushort)(b + 1); idx[i + 2] = (ushort)(b + 2);
                idx[i + 3] = (ushort)(b + 3); idx[i + 4] = (ushort)(b + 2); idx[i + 5] = (ushort)(b + 1);
            }
            _quadIndices = new IndexBuffer(_device, IndexElementSize.SixteenBits, idx.Length, BufferUsage.WriteOnly);
            _quadIndices.SetData(idx);
            return _quadIndices;
        }
    }

    public static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    public void Dispose()
    {
        _quadIndices?.Dispose();
        _quadIndices = null;
    }
}
