/*
 * Checks the pure geometry behind the UI: radial and linear fills, clipping, nine-slice edges and
 * the shine band. Shapes are written into spans owned by the caller, and the functions return how
 * many points are valid. The tests judge polygons by area and centroid instead of by their points,
 * so the starting corner and the winding are free to change. Screen y grows downwards, so the
 * bottom of a box has the larger y.
 */
using Blockwell.Desktop.Graphics;
using Blockwell.Engine;
using Microsoft.Xna.Framework;

namespace Blockwell.Desktop.Tests.Graphics;

public sealed class UiGeometryTests
{
    /// <summary>
    /// Spans 100 to 300 on both axes with its centre at (200, 200); the expected numbers in the
    /// cases below follow from this.
    /// </summary>
    static readonly ScreenRect Box = new(100, 100, 200, 200);

    /// <summary>
    /// Sums the cross products of neighbouring corners, with the modulo closing the last edge back
    /// to the first. The absolute value makes the winding irrelevant: (0,0), (10,0), (0,10) gives
    /// 50 in either order.
    /// </summary>
    static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) { var u = p[i]; var v = p[(i + 1) % p.Length]; a += u.X * v.Y - v.X * u.Y; }
        return MathF.Abs(a) * 0.5f;
    }

    /// <summary>
    /// Adds up the triangles that share point 0; fewer than three points give 0. Each triangle
    /// counts as positive, so overlapping or folded triangles make the sum too large instead of
    /// cancelling out.
    /// </summary>
    static float FanArea(ReadOnlySpan<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i + 1 < fan.Length; i++) a += Area(new[] { fan[0], fan[i], fan[i + 1] });
        return a;
    }

    // Which quadrants of the square a radial fill covers, as (origin, clockwise, amount, expected centre of the filled part).
    public static TheoryData<int, bool, float, float, float, float> RadialCases => new()
    {
        { 0, true, 0.25f, 150, 250, 0.25f },   // from the bottom, clockwise on screen: the bottom-left quarter
        { 0, false, 0.25f, 250, 250, 0.25f },  // counter-clockwise: the bottom-right quarter
        { 2, true, 0.25f, 250, 150, 0.25f },   // from the top, clockwise: the top-right quarter
        { 1, true, 0.5f, 200, 250, 0.5f },     // from the right, clockwise, half: the bottom half
        { 3, false, 0.5f, 200, 250, 0.5f },    // from the left, counter-clockwise, half: the bottom half
        { 0, true, 1f, 200, 200, 1f },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void Radial_fill_covers_the_expected_part(int origin, bool clockwise, float amount, float cx, float cy, float share)
    {
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = UiGeometry.RadialFill(Box, origin, clockwise, amount, fan);
        var pts = fan[..n].ToArray();
        // A quarter of the 200 by 200 box is 10000 square units; the area alone does not tell
        // which quarter, so the centroid is checked as well.
        Assert.Equal(share * Box.width * Box.height, FanArea(pts), 1f);
        // The filled part's centroid (weighted by triangle area) sits in the expected place.
        float sx = 0, sy = 0, total = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            float a = Area(new[] { pts[0], pts[i], pts[i + 1] });
            // A triangle's centroid is the mean of its corners; weighting by area and dividing by
            // the total gives the centroid of the whole fan.
            sx += a * (pts[0].X + pts[i].X + pts[i + 1].X) / 3; sy += a * (pts[0].Y + pts[i].Y + pts[i + 1].Y) / 3; total += a;
        }
        var expected = share == 1f ? new Vector2(200, 200) : new Vector2(cx, cy);
        var got = new Vector2(sx / total, sy / total);
        // Centres of neighbouring quarters lie 100 apart, so a tolerance of 30 still catches a
        // wrong origin or direction.
        Assert.True(Vector2.Distance(expected, got) < 30f, $"filled part centred at {got}, expected near {expected}");
    }

    [Fact]
    public void Radial_fill_of_nothing_draws_nothing()
    {
        Span<Vector2> fan = stackalloc Vector2[8];
        // The result is a count of points, so 0 tells the caller that nothing in the fan may be
        // read.
        Assert.Equal(0, UiGeometry.RadialFill(Box, 0, true, 0f, fan));
    }

    /// <summary>
    /// Origin 0 is the left or the bottom edge and origin 1 the opposite one. Horizontal from
    /// origin 1 with 0.25 keeps 50 units, starting at 300 - 50 = 250. Amounts are clamped to 0 to
    /// 1: 1.5 gives the whole box, and -1 gives a rectangle of no height at the bottom edge, y =
    /// 300.
    /// </summary>
    public static TheoryData<UiFillMethod, int, float, ScreenRect> LinearCases => new()
    {
        { UiFillMethod.Horizontal, 0, 0.25f, new ScreenRect(100, 100, 50, 200) },
        { UiFillMethod.Horizontal, 1, 0.25f, new ScreenRect(250, 100, 50, 200) },
        { UiFillMethod.Vertical, 0, 0.5f, new ScreenRect(100, 200, 200, 100) },
        { UiFillMethod.Vertical, 1, 0.5f, new ScreenRect(100, 100, 200, 100) },
        { UiFillMethod.Horizontal, 0, 1.5f, new ScreenRect(100, 100, 200, 200) },
        { UiFillMethod.Vertical, 0, -1f, new ScreenRect(100, 300, 200, 0) },
    };

    [Theory]
    [MemberData(nameof(LinearCases))]
    public void Linear_fill_keeps_the_share_from_its_origin(UiFillMethod method, int origin, float amount, ScreenRect expected) =>
        Assert.Equal(expected, UiGeometry.LinearFill(Box, method, origin, amount));

    [Fact]
    public void Clipping_keeps_only_the_part_inside_and_drops_what_is_outside()
    {
        Span<Vector2> pts = stackalloc Vector2[UiGeometry.MaxCorners];
        Span<Vector2> scratch = stackalloc Vector2[UiGeometry.MaxCorners];
        pts[0] = new(0, 0); pts[1] = new(200, 0); pts[2] = new(0, 200);
        // The clipped polygon comes back in pts itself and can have more corners than went in, so
        // both spans are MaxCorners long. The expected area is half of 100 x 100.
        int n = UiGeometry.ClipRect(pts, 3, new ScreenRect(50, 50, 100, 100), scratch);
        // The triangle x + y ≤ 200 cut to the box [50,150]²: the half of the box below its diagonal.
        Assert.Equal(5000f, Area(pts[..n]), 1f);
        // Lies wholly outside the box, so no corner may be left.
        pts[0] = new(0, 0); pts[1] = new(10, 0); pts[2] = new(0, 10);
        Assert.Equal(0, UiGeometry.ClipRect(pts, 3, new ScreenRect(50, 50, 100, 100), scratch));
    }

    [Fact]
    public void Nine_slice_borders_keep_their_size_and_shrink_only_when_the_box_is_too_small()
    {
        var e = new float[4];
        // The arguments are start, length, low border and high border. The inner edges are 10 + 20
        // = 30 and 110 - 30 = 80.
        UiGeometry.SliceEdges(10, 100, 20, 30, e);
        Assert.Equal(new[] { 10f, 30f, 80f, 110f }, e);
        // Borders of 20 and 30 need 50 units but only 25 exist, so both are halved to 10 and 15.
        // The inner edges meet at 10 and the middle slice has no width.
        UiGeometry.SliceEdges(0, 25, 20, 30, e);
        Assert.Equal(new[] { 0f, 10f, 10f, 25f }, e);
    }

    [Fact]
    public void Shine_band_sits_at_its_position_along_the_diagonal()
    {
        var (dir, low, high) = UiGeometry.ShineBand(Box, 0.5f, 0.1f);
        float centre = Vector2.Dot(dir, new Vector2(200, 200));
        // The band limits are distances along dir, so the box centre has to be projected onto dir
        // before it can be compared with their midpoint.
        Assert.Equal(centre, (low + high) / 2, 2);
        // The width is a share of the diagonal: 0.1 x 282.8 is about 28.3.
        Assert.Equal(0.1f * MathF.Sqrt(2) * 200, high - low, 1);
    }
}
