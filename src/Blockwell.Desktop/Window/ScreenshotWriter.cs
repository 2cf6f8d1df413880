using System.Runtime.InteropServices;
using Blockwell.Engine;
using Microsoft.Xna.Framework;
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
            device.GetBackBufferData(_pixels);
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
