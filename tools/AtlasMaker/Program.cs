using StbImageWriteSharp;

namespace Blockwell.Tools.AtlasMaker;

/// Draws the block texture atlas: 4 x 4 pixel-art tiles of 16 x 16 pixels, tile t in column t mod 4
/// and row t div 4 counted from the bottom of the image.
/// Run: dotnet run --project tools/AtlasMaker [-- output.png]   (default content/textures/atlas.png)
public static class Program
{
    public static int Main(string[] args)
    {
        var output = args.Length > 0 ? args[0] : Path.Combine(FindContent(), "textures", "atlas.png");
        var atlas = new Atlas(Tiles.Size);
        Tiles.DrawAll(atlas);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        using (var stream = File.Create(output))
            new ImageWriter().WritePng(atlas.Pixels, atlas.Width, atlas.Height, ColorComponents.RedGreenBlueAlpha, stream);
        Console.WriteLine($"Wrote {output} ({atlas.Width} x {atlas.Height}).");
        return 0;
    }

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content")) && File.Exists(Path.Combine(dir.FullName, "Blockwell.sln")))
                return Path.Combine(dir.FullName, "content");
        return "content";
    }
}
