namespace Blockwell.Tools.AtlasMaker;

/// An RGBA image of 4 x 4 tiles; tile coordinates put row 0 at the bottom, pixel y inside a tile runs downward.
public sealed class Atlas
{
    public Atlas(int tileSize)
    {
        TileSize = tileSize;
        Width = Height = tileSize * 4;
        Pixels = new byte[Width * Height * 4];
    }

    public int TileSize { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// Sets pixel (px, py) of tile t, py counted from the tile's top edge.
    public void Set(int tile, int px, int py, Rgba c)
    {
        var column = tile % 4;
        var rowFromTop = 3 - tile / 4;
        var x = column * TileSize + px;
        var y = rowFromTop * TileSize + py;
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }
}
