/*
 * Paints the sixteen block tiles into an atlas from a few base colours, simple arithmetic patterns
 * and random shading. DrawAll is the entry point and passes one seeded random generator through
 * the tile painters in a fixed order. Most painters go through Fill, which asks a function for the
 * colour of each pixel, and some then set single pixels on top. Atlas.Set turns the tile number
 * and the position inside the tile into a place in the image.
 */
namespace Blockwell.Tools.AtlasMaker;

/// The tiles of the block atlas, by tile number (the numbers the catalogue's tiles lists use).
public static class Tiles
{
    public const int Size = 16;
    /// <summary>
    /// A number is also a place in the image: Leaves, 9, lies in column 9 % 4 = 1 and row 9 / 4 = 2
    /// from the bottom. Changing one moves the tile.
    /// </summary>
    public const int GrassTop = 0, GrassSide = 1, Dirt = 2, Stone = 3, Bedrock = 4, Sand = 5, DiamondOre = 6,
        BarkSide = 7, BarkTop = 8, Leaves = 9, CookerFront = 10, CookerFrontOn = 11, CookerSide = 12,
        CookerTop = 13, Water = 14, Cloud = 15;

    static readonly Rgba GrassGreen = new(96, 160, 56), DirtBrown = new(134, 96, 67), StoneGrey = new(125, 125, 125),
        SandYellow = new(219, 207, 163), BarkBrown = new(104, 83, 50), WoodLight = new(176, 140, 86),
        LeafGreen = new(58, 124, 38), CookerGrey = new(110, 110, 110), WaterBlue = new(52, 94, 196);

    /// <summary>
    /// The painters share one generator, so adding, removing or reordering a random draw changes
    /// the noise of the tiles painted after it.
    /// </summary>
    public static void DrawAll(Atlas a)
    {
        var rnd = new Random(1847);   // a fixed seed: the atlas comes out the same every run
        Speckle(a, GrassTop, GrassGreen, 0.12, rnd);
        Speckle(a, Dirt, DirtBrown, 0.12, rnd);
        GrassSideTile(a, rnd);
        StoneTile(a, Stone, rnd);
        Speckle(a, Bedrock, new Rgba(70, 70, 70), 0.45, rnd);
        Speckle(a, Sand, SandYellow, 0.06, rnd);
        StoneTile(a, DiamondOre, rnd);
        // Has to follow the stone, which fills the whole tile and would cover the gems.
        Ore(a, DiamondOre, new Rgba(92, 219, 213), rnd);
        BarkSideTile(a, rnd);
        BarkTopTile(a);
        LeavesTile(a, rnd);
        CookerFace(a, CookerFront, lit: false, rnd);
        CookerFace(a, CookerFrontOn, lit: true, rnd);
        StoneTile(a, CookerSide, rnd, CookerGrey);
        CookerTopTile(a, rnd);
        WaterTile(a, rnd);
        Fill(a, Cloud, (_, _) => new Rgba(255, 255, 255));
    }

    /// <summary>
    /// Calls the function once per pixel, row by row from the top; painters that draw random
    /// numbers depend on that order for a repeatable result.
    /// </summary>
    static void Fill(Atlas a, int tile, Func<int, int, Rgba> colour)
    {
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                a.Set(tile, x, y, colour(x, y));
    }

    /// <summary>
    /// Maps a random number from 0..1 to -spread..spread: with a spread of 0.12, a draw of 0.75
    /// lightens the pixel by 0.06.
    /// </summary>
    static void Speckle(Atlas a, int tile, Rgba basis, double spread, Random rnd) =>
        Fill(a, tile, (_, _) => basis.Shade((rnd.NextDouble() * 2 - 1) * spread));

    static void GrassSideTile(Atlas a, Random rnd)
    {
        var fringe = new int[Size];
        // The upper bound of Next is exclusive, so the grass hangs 3 to 5 pixels deep. Depths are
        // chosen before filling because each column needs one depth for all its rows.
        for (var x = 0; x < Size; x++) fringe[x] = 3 + rnd.Next(0, 3);
        Fill(a, GrassSide, (x, y) => (y < fringe[x] ? GrassGreen : DirtBrown).Shade((rnd.NextDouble() * 2 - 1) * 0.12));
    }

    static void StoneTile(Atlas a, int tile, Random rnd, Rgba? basis = null)
    {
        var b = basis ?? StoneGrey;
        Fill(a, tile, (x, y) =>
        {
            // Two sets of slanted lines form the cracks: pixel (1, 5) gives 7 + 15 = 22, a
            // multiple of 11, and is dark. Crack pixels take no random number.
            var crack = (x * 7 + y * 3) % 11 == 0 || (x + 2 * y) % 13 == 0;
            return b.Shade(crack ? -0.25 : (rnd.NextDouble() * 2 - 1) * 0.08);
        });
    }

    static void Ore(Atlas a, int tile, Rgba gem, Random rnd)
    {
        // Top-left corners of 2 x 2 gems. The largest, 12, reaches pixel 13 and so stays inside
        // the tile; the first pixel of each gem is a highlight.
        int[][] spots = { new[] { 3, 3 }, new[] { 10, 4 }, new[] { 6, 9 }, new[] { 12, 12 }, new[] { 2, 12 } };
        foreach (var s in spots)
            for (var dy = 0; dy < 2; dy++)
                for (var dx = 0; dx < 2; dx++)
                    a.Set(tile, s[0] + dx, s[1] + dy, gem.Shade(dx == 0 && dy == 0 ? 0.35 : (rnd.NextDouble() - 0.5) * 0.2));
    }

    static void BarkSideTile(Atlas a, Random rnd)
    {
        Fill(a, BarkSide, (x, y) =>
        {
            // Columns 1, 5, 9 and 13 are full grooves; every fourth column from 3 has a dark pixel
            // each five rows, in column 3 at y = 2, 7 and 12.
            var groove = x % 4 == 1 || (x % 4 == 3 && (y + x) % 5 == 0);
            return BarkBrown.Shade(groove ? -0.3 : (rnd.NextDouble() * 2 - 1) * 0.1);
        });
    }

    static void BarkTopTile(Atlas a)
    {
        Fill(a, BarkTop, (x, y) =>
        {
            // The centre of 16 pixels lies between 7 and 8. Distances rounded down to 0, 3, 6 or 9
            // make the dark rings: (11, 7) is 3.5 away and dark, (10, 7) is 2.5 away and light.
            double dx = x - 7.5, dy = y - 7.5;
            var r = Math.Sqrt(dx * dx + dy * dy);
            if (x == 0 || y == 0 || x == Size - 1 || y == Size - 1) return BarkBrown;
            return WoodLight.Shade((int)r % 3 == 0 ? -0.2 : 0);
        });
    }

    static void LeavesTile(Atlas a, Random rnd)
    {
        // Holes are fully transparent so the cut-out material shows the sky through the canopy.
        Fill(a, Leaves, (x, y) =>
            rnd.NextDouble() < 0.22 ? Rgba.Clear : LeafGreen.Shade((rnd.NextDouble() * 2 - 1) * 0.25));
    }

    static void CookerFace(Atlas a, int tile, bool lit, Random rnd)
    {
        StoneTile(a, tile, rnd, CookerGrey);
        for (var y = 8; y < 14; y++)
            for (var x = 3; x < 13; x++)
            {
                // The frame has a top and two sides but no bottom row.
                var edge = y == 8 || x == 3 || x == 12;
                Rgba c;
                // When lit, every third diagonal is yellow and the rest is orange above row 11 and
                // red below: (4, 11) is yellow, (5, 9) orange, (5, 11) red.
                if (edge) c = new Rgba(40, 40, 40);
                else if (!lit) c = new Rgba(24, 24, 24);
                else c = (y + x) % 3 == 0 ? new Rgba(255, 214, 64) : y < 11 ? new Rgba(255, 140, 20) : new Rgba(230, 70, 20);
                a.Set(tile, x, y, c);
            }
        for (var x = 4; x < 12; x++) a.Set(tile, x, 4, new Rgba(60, 60, 60));
    }

    static void CookerTopTile(Atlas a, Random rnd)
    {
        StoneTile(a, CookerTop, rnd, CookerGrey.Shade(0.1));
        // Darkens the outer ring over the stone; corners are set twice with the same colour.
        for (var i = 0; i < Size; i++)
        {
            a.Set(CookerTop, i, 0, CookerGrey.Shade(-0.3));
            a.Set(CookerTop, i, Size - 1, CookerGrey.Shade(-0.3));
            a.Set(CookerTop, 0, i, CookerGrey.Shade(-0.3));
            a.Set(CookerTop, Size - 1, i, CookerGrey.Shade(-0.3));
        }
    }

    static void WaterTile(Atlas a, Random rnd)
    {
        Fill(a, Water, (x, y) =>
        {
            // Crests lie where x + 2y is a multiple of 7, such as (3, 2) and (1, 3), so they slant
            // two pixels per row.
            var wave = (x + 2 * y) % 7 == 0;
            var c = WaterBlue.Shade(wave ? 0.2 : (rnd.NextDouble() * 2 - 1) * 0.05);
            // Shade keeps the opaque alpha of the base colour, so the translucency is applied
            // last.
            return c with { A = 200 };
        });
    }
}
