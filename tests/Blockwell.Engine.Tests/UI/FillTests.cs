/*
 * Checks the geometry of partly filled and nine-sliced images. The linear, radial and nine-slice
 * tests call the static functions with plain rectangles and compare coordinates or areas, while
 * one test reads the draw items of a real image to see which fill values it passes on. Screen
 * coordinates grow downwards, so the bottom of a rectangle has the larger y.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

public sealed class FillTests
{
    /// <summary>
    /// Spans x from 100 to 180 and y from 200 to 240.
    /// </summary>
    static readonly ScreenRect Box = new(100, 200, 80, 40);

    /// <summary>
    /// A quarter of the 80 width is 20. From origin 0 it starts at the left edge, x = 100, and from
    /// origin 1 it ends at the right edge, so it starts at 180 − 20 = 160.
    /// </summary>
    [Theory]
    // method, amount, origin, expected visible rect
    [InlineData(UiFillMethod.Horizontal, 0.25f, 0, 100f, 200f, 20f, 40f)]
    [InlineData(UiFillMethod.Horizontal, 0.25f, 1, 160f, 200f, 20f, 40f)]
    [InlineData(UiFillMethod.Vertical, 0.5f, 0, 100f, 220f, 80f, 20f)]   // from the bottom: the lower half on screen
    [InlineData(UiFillMethod.Vertical, 0.5f, 1, 100f, 200f, 80f, 20f)]
    [InlineData(UiFillMethod.Horizontal, 1.7f, 0, 100f, 200f, 80f, 40f)]  // clamped to 1
    [InlineData(UiFillMethod.Horizontal, -1f, 0, 100f, 200f, 0f, 40f)]
    public void Linear_fills_show_the_share_from_their_origin(UiFillMethod m, float amount, int origin, float x, float y, float w, float h) =>
        Assert.Equal(new ScreenRect(x, y, w, h), UiFillGeometry.Linear(Box, m, amount, origin));

    /// <summary>
    /// Area of a polygon by the shoelace formula. The modulo joins the last point to the first, and
    /// the absolute value makes the result the same for either winding.
    /// </summary>
    static float Area(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i]; var r = p[(i + 1) % p.Length];
            a += q.X * r.Y - r.X * q.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    [Theory]
    [InlineData(0.125f, 1 / 8f)]   // on a square, the eighths fall on corners and mid-sides, where area grows evenly
    [InlineData(0.25f, 1 / 4f)]
    [InlineData(0.5f, 1 / 2f)]
    [InlineData(0.875f, 7 / 8f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    public void Radial_fills_cover_the_swept_share_of_the_image(float amount, float share)
    {
        var square = new ScreenRect(0, 0, 100, 100);
        Span<Vector2> pts = stackalloc Vector2[UiFillGeometry.MaxRadialPoints];
        int n = UiFillGeometry.Radial(square, amount, 2, true, pts);
        // The square's area is 10000. An eighth is the triangle (50, 50), (50, 0), (100, 0), whose
        // area is 50 × 50 / 2 = 1250. An empty fill returns no points and counts as area 0.
        Assert.Equal(share * 10000f, n == 0 ? 0 : Area(pts[..n]), 1);
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_top_clockwise_runs_to_the_right_through_the_top_right_corner()
    {
        Span<Vector2> pts = stackalloc Vector2[UiFillGeometry.MaxRadialPoints];
        int n = UiFillGeometry.Radial(new ScreenRect(0, 0, 100, 100), 0.25f, 2, true, pts);
        // The order is the centre, the point where the sweep starts, the corners it passes, then
        // the point where it stops.
        var expected = new[] { new Vector2(50, 50), new Vector2(50, 0), new Vector2(100, 0), new Vector2(100, 50) };
        Assert.Equal(4, n);
        for (int i = 0; i < n; i++) Assert.True(Vector2.Distance(expected[i], pts[i]) < 1e-3f, $"point {i}: {pts[i]}");
        // Origin 0 is the bottom and false means anticlockwise, so the sweep starts at (50, 100)
        // and passes the bottom right corner.
        n = UiFillGeometry.Radial(new ScreenRect(0, 0, 100, 100), 0.25f, 0, false, pts);   // from the bottom, anticlockwise: to the right
        Assert.True(Vector2.Distance(new Vector2(50, 100), pts[1]) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(100, 100), pts[2]) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(100, 50), pts[n - 1]) < 1e-3f);
    }

    [Fact]
    public void Images_send_their_fill_clamped_and_an_empty_fill_draws_nothing()
    {
        using var ui = new UiFixture();
        var image = ui.CentredImage().GetComponent<UiImage>()!;
        image.fillMethod = UiFillMethod.Radial360;
        image.fillOrigin = 2;
        image.fillAmount = 0.4f;
        var item = Assert.Single(ui.DrawItems());
        Assert.Equal((UiFillMethod.Radial360, 0.4f, 2, true), (item.fillMethod, item.fillAmount, item.fillOrigin, item.fillClockwise));
        image.fillAmount = 3f;
        Assert.Equal(1f, Assert.Single(ui.DrawItems()).fillAmount);
        image.fillAmount = 0f;
        // A fill of zero leaves the image out of the draw list instead of sending an item with no
        // area.
        Assert.Empty(ui.DrawItems());
        image.fillMethod = UiFillMethod.None;   // without a fill method the amount does not matter
        Assert.Equal(1f, Assert.Single(ui.DrawItems()).fillAmount);
    }

    [Fact]
    public void Nine_slices_keep_scaled_corners_and_shrink_them_when_the_target_is_too_small()
    {
        var sprite = new Sprite("panel", Texture.Solid("p", Color.White, 64)) { BorderLeft = 16, BorderTop = 16, BorderRight = 16, BorderBottom = 16 };
        Span<ScreenRect> dst = stackalloc ScreenRect[9], src = stackalloc ScreenRect[9];
        // Borders of 16 at scale 2 give corners of 32, which leaves 300 − 64 = 236 by 200 − 64 =
        // 136 for the middle. The pieces run row by row: 0 is the top left, 4 the middle and 8 the
        // bottom right.
        UiNineSlice.Compute(new ScreenRect(0, 0, 300, 200), sprite, 2f, dst, src);
        Assert.Equal(new ScreenRect(0, 0, 32, 32), dst[0]);
        Assert.Equal(new ScreenRect(32, 32, 236, 136), dst[4]);
        Assert.Equal(new ScreenRect(268, 168, 32, 32), dst[8]);
        // The source pieces are not scaled: the 64 pixel texture less two borders of 16 leaves 32.
        Assert.Equal(new ScreenRect(16, 16, 32, 32), src[4]);
        // Two corners of 32 need 64 but only 40 is there, so each shrinks to 20 and the middle
        // column is left with no width.
        UiNineSlice.Compute(new ScreenRect(0, 0, 40, 200), sprite, 2f, dst, src);
        Assert.Equal(20f, dst[0].width);
        Assert.Equal(0f, dst[4].width);
    }
}
