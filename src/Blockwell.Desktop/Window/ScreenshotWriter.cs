using System.Runtime.InteropServices;
using Blockwell.Engine;
using Microsoft.Xna.Framework.Graphics;
using StbImageWriteSharp;
using Color = Microsoft.Xna.Framework.Color;

namespace Blockwell.Desktop.Window;

/// Saves the frame just drawn (the back buffer before it is shown) as an opaque PNG.
public sealed class ScreenshotWriter
{
    Color[] _pixels = Array.Empty<Color>();

    /// Reads the back buffer and writes it to path; a failure is logged, never thrown.
    public bool Save(GraphicsDevice device, string path)
    {
        try
        {
            int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
            if (_pixels.Length != w * h) _pixels = new Color[w * h];
            ReadBackBuffer(device, w, h);
            for (int i = 0; i < _pixels.Length; i++) _pixels[i].A = 255;
            Write(path, _pixels, w, h);
            Log.Info($"Screenshot saved to {path}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Screenshot could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    // MonoGame's own read-back keeps state from the first graphics device of the process, which breaks in a
    // later window of the same process; reading the current GL context directly works for every window.
    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    static extern unsafe void GlReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    static extern void GlPixelStore(uint name, int value);

    [DllImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    static extern void GlBindFramebuffer(uint target, uint framebuffer);

    unsafe void ReadBackBuffer(GraphicsDevice device, int w, int h)
    {
        if (!OperatingSystem.IsLinux()) { device.GetBackBufferData(_pixels); return; }
        const uint Rgba = 0x1908, UnsignedByte = 0x1401, PackAlignment = 0x0D05, ReadFramebuffer = 0x8CA8;
        GlBindFramebuffer(ReadFramebuffer, 0);
        GlPixelStore(PackAlignment, 1);
        fixed (Color* p = _pixels) GlReadPixels(0, 0, w, h, Rgba, UnsignedByte, p);
        // GL rows run from the bottom; pictures run from the top.
        var rows = _pixels.AsSpan();
        Span<Color> tmp = w <= 4096 ? stackalloc Color[w] : new Color[w];
        for (int y = 0; y < h / 2; y++)
        {
            var a = rows.Slice(y * w, w); var b = rows.Slice((h - 1 - y) * w, w);
            a.CopyTo(tmp); b.CopyTo(a); tmp.CopyTo(b);
        }
    }

    /// Writes RGBA pixels, rows from the top, as a PNG file (made with its folder if needed).
    public static void Write(string path, Color[] pixels, int width, int height)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan(0, width * height)).ToArray();
        var tmp = path + ".tmp";
        using (var s = File.Create(tmp))
            new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, s);
        File.Move(tmp, path, overwrite: true);
    }
}
