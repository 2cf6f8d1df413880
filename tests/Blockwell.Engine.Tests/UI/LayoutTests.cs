using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

public sealed class LayoutTests
{
    // Window size and the canvas scale a 1280 × 720 reference with an even blend has there.
    public static IEnumerable<object[]> Windows() => new[]
    {
        new object[] { 1280, 720, 1f },
        new object[] { 1920, 1080, 1.5f },
        new object[] { 3840, 2160, 3f },
        new object[] { 800, 600, 0.72169f },
        new object[] { 720, 1280, 1f },      // portrait: the two ratios cancel out
    };

    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 0.05f, $"expected {expected}, got {actual}");

    static void Near(ScreenRect e, ScreenRect a)
    {
        Near(e.x, a.x); Near(e.y, a.y); Near(e.width, a.width); Near(e.height, a.height);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Anchored_and_stretched_rectangles_follow_the_window_and_take_hits_inside_only(int w, int h, float k)
    {
        using var ui = new UiFixture(w, h);
        Assert.True(MathF.Abs(ui.Canvas.ScaleFactor - k) < 1e-4f);

        // A panel filling the canvas with 10-unit margins, and a child at its centre scaled 2× about its pivot.
        var panel = ui.Image("Panel", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        panel.GetComponent<UiRect>()!.Stretch(10, 10, 10, 10);
        var badge = ui.Image("Badge", panel, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(40, 20));
        badge.Transform.LocalScale = new Vector3(2, 2, 1);
        // 200 × 80 in the top right corner, 20 units in from both edges, made after the panel.
        var corner = ui.Image("Corner", null, new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 80), pivot: new Vector2(1, 1));

        var cornerRect = new ScreenRect(w - 220 * k, 20 * k, 200 * k, 80 * k);
        Near(cornerRect, corner.GetComponent<UiRect>()!.ScreenRect!.Value);
        Near(new ScreenRect(10 * k, 10 * k, w - 20 * k, h - 20 * k), panel.GetComponent<UiRect>()!.ScreenRect!.Value);
        // Centre 50 units above the screen centre (y up in layout, y down on screen); 80 × 40 after scaling.
        Near(new ScreenRect(w / 2f - 40 * k, h / 2f - 50 * k - 20 * k, 80 * k, 40 * k), badge.GetComponent<UiRect>()!.ScreenRect!.Value);

        var ev = UiEventSystem.Current!;
        var hits = new List<SceneObject>();
        ev.RaycastAll(new PointerEvent(cornerRect.Center), hits);
        Assert.Equal(new[] { corner, panel }, hits);   // the corner is drawn after the panel, so it is on top
        ev.RaycastAll(new PointerEvent(new Vector2(cornerRect.x - 1, cornerRect.Center.Y)), hits);
        Assert.Equal(new[] { panel }, hits);
        ev.RaycastAll(new PointerEvent(new Vector2(5 * k, 5 * k)), hits);   // in the panel's margin
        Assert.Empty(hits);
        ev.RaycastAll(new PointerEvent(new Vector2(w / 2f + 39 * k, h / 2f - 50 * k)), hits);   // inside the scaled badge
        Assert.Equal(badge, hits[0]);
    }

    [Fact]
    public void The_global_ui_scale_multiplies_the_canvas_scale_and_constant_canvases_ignore_the_window()
    {
        using var ui = new UiFixture(1920, 1080);
        UiCanvas.GlobalScale = 2f;
        Assert.Equal(3f, ui.Canvas.ScaleFactor, 4);
        ui.Canvas.scaleWithScreen = false;
        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);
        UiCanvas.GlobalScale = 100f;
        Assert.Equal(3f, UiCanvas.GlobalScale);   // clamped to the setting's range
    }

    [Fact]
    public void Later_siblings_are_on_top_and_inactive_or_disabled_objects_neither_draw_nor_take_pointers()
    {
        using var ui = new UiFixture();
        var a = ui.CentredImage("A");
        var b = ui.CentredImage("B");
        var child = ui.Image("Child", a, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(50, 50));
        var centre = new Vector2(640, 360);
        var ev = UiEventSystem.Current!;
        var hits = new List<SceneObject>();

        ev.RaycastAll(new PointerEvent(centre), hits);
        Assert.Equal(new[] { b, child, a }, hits);
        Assert.Equal(3, ui.DrawItems().Count);

        b.SetActive(false);
        ev.RaycastAll(new PointerEvent(centre), hits);
        Assert.Equal(new[] { child, a }, hits);
        Assert.Equal(2, ui.DrawItems().Count);

        a.SetActive(false);    // takes its child with it
        ev.RaycastAll(new PointerEvent(centre), hits);
        Assert.Empty(hits);
        Assert.Empty(ui.DrawItems());
        Assert.False(ev.IsPointerOverUiObject());

        a.SetActive(true);
        a.GetComponent<UiImage>()!.Enabled = false;     // a disabled graphic: neither drawn nor hit; its child still is
        child.GetComponent<UiImage>()!.raycastTarget = false;   // drawn, but pointers pass through
        ev.RaycastAll(new PointerEvent(centre), hits);
        Assert.Empty(hits);
        Assert.Single(ui.DrawItems());
    }

    [Fact]
    public void Canvases_draw_and_take_pointers_by_sort_order()
    {
        using var ui = new UiFixture();
        var low = ui.CentredImage("Low");
        var top = new SceneObject("TopCanvas");
        var topCanvas = top.AddComponent<UiCanvas>();
        topCanvas.sortOrder = 5;
        var high = ui.Image("High", top, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        high.GetComponent<UiImage>()!.color = new Color(1, 0, 0);
        ui.Canvas.sortOrder = 1;

        var hits = new List<SceneObject>();
        UiEventSystem.Current!.RaycastAll(new PointerEvent(new Vector2(640, 360)), hits);
        Assert.Equal(new[] { high, low }, hits);

        var items = new List<UiDrawItem>();
        UiDrawSources.Collect(items);
        Assert.Equal(2, items.Count);
        Assert.Equal(new Color(1, 0, 0), items[1].color);   // the higher sort order is drawn last, on top

        topCanvas.sortOrder = 0;
        UiEventSystem.Current!.RaycastAll(new PointerEvent(new Vector2(640, 360)), hits);
        Assert.Equal(new[] { low, high }, hits);
    }

    [Fact]
    public void Draw_items_carry_screen_sizes_colours_and_the_button_tint()
    {
        using var ui = new UiFixture(2560, 1440);
        var img = ui.CentredImage();
        var image = img.GetComponent<UiImage>()!;
        image.color = new Color(1, 1, 1, 0.5f);
        var label = new SceneObject("Label");
        label.SetParent(img, keepWorld: false);
        var text = label.AddComponent<UiText>();
        text.text = "Coins";
        text.fontSize = 20;
        text.alignment = UiTextAlign.MiddleCenter;

        var items = ui.DrawItems();
        Assert.Equal(UiDrawKind.Image, items[0].kind);
        Assert.Equal(new ScreenRect(1080, 620, 400, 200), items[0].rect);
        Assert.Equal(0.5f, items[0].color.a);
        Assert.Equal(UiDrawKind.Text, items[1].kind);
        Assert.Equal("Coins", items[1].text);
        Assert.Equal(40f, items[1].fontSize);     // 20 units at scale 2
        Assert.Equal(items[0].rect, items[1].rect);   // a child without a rectangle fills its parent

        image.color = Color.Clear;               // invisible images are not sent, yet still take pointers
        Assert.Single(ui.DrawItems());
        Assert.True(UiEventSystem.Current!.ObjectAt(new Vector2(1280, 720)) == img);
    }

    [Fact]
    public void The_locator_finds_live_ui_objects_by_rectangle()
    {
        using var ui = new UiFixture();
        var img = ui.CentredImage();
        var r = UiLocator.Resolve!(img);
        Assert.Equal(new Vector2(640, 360), r!.Value.Center);
        img.SetActive(false);
        Assert.Null(UiLocator.Resolve(img));
        Assert.Null(UiLocator.Resolve(new SceneObject("Loose")));
    }
}
