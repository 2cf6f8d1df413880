namespace Blockwell.Engine;

/// A TrueType font's bytes; the window rasterises it at the sizes text asks for.
public sealed class FontAsset
{
    public FontAsset(string name, byte[] data) { Name = name; Data = data; }

    public string Name { get; }
    public byte[] Data { get; }
}
