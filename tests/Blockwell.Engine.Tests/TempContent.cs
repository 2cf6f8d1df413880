using System.Text;
using StbImageWriteSharp;

namespace Blockwell.Engine.Tests;

/// A content folder in a temporary directory, used as the content root while the test runs.
public sealed class TempContent : IDisposable
{
    public TempContent(params (string Path, string Text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "blockwell-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (path, text) in files) Write(path, text);
        ContentRoot.Path = Root;
    }

    public string Root { get; }

    public void Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    public void Write(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// A PNG of the given size whose pixel (x, y) has red = x, green = y, blue = 7, alpha = 255.
    public void WritePng(string path, int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 2] = 7; px[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(px, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        Write(path, ms.ToArray());
    }

    /// A 16-bit PCM WAV file with the given interleaved samples; an odd-sized extra chunk comes first.
    public static byte[] Wav(short[] samples, int channels, int rate, int bits = 16)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(4 + (8 + 3 + 1) + (8 + 16) + (8 + dataBytes)); w.Write("WAVE"u8);
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });   // 3 bytes and a pad byte
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)bits);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
