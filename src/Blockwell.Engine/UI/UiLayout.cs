using System.Numerics;

namespace Blockwell.Engine;

/// Lays out UI objects below a canvas: each object's frame follows from its parent's frame and its own UiRect.
internal static class UiLayout
{
    /// The frame of a child object inside its parent's frame; an object without a UiRect fills its parent.
    public static UiFrame Child(in UiFrame parent, SceneObject child)
    {
        var r = child.GetComponent<UiRect>();
        float x, y, w, h;
        Vector2 pivot;
        if (r == null)
        {
            x = parent.X; y = parent.Y; w = parent.W; h = parent.H;
            pivot = new Vector2(0.5f, 0.5f);
        }
        else
        {
            pivot = r.pivot;
            Axis(parent.X, parent.W, r.anchorMin.X, r.anchorMax.X, r.size.X, pivot.X, r.anchoredPosition.X, out x, out w);
            Axis(parent.Y, parent.H, r.anchorMin.Y, r.anchorMax.Y, r.size.Y, pivot.Y, r.anchoredPosition.Y, out y, out h);
        }
        var ls = child.Transform.LocalScale;
        var local = new Vector2(ls.X, ls.Y);
        if (local == Vector2.One) return new UiFrame(x, y, w, h, parent.Scale, parent.Offset);
        // Scale about the pivot: p -> pp + (p - pp) × ls, then the parent's map.
        var pp = new Vector2(x + w * pivot.X, y + h * pivot.Y);
        var scale = parent.Scale * local;
        var offset = parent.Offset + pp * parent.Scale * (Vector2.One - local);
        return new UiFrame(x, y, w, h, scale, offset);
    }

    static void Axis(float start, float length, float aMin, float aMax, float size, float pivot, float pos, out float min, out float extent)
    {
        float a0 = start + aMin * length, a1 = start + aMax * length;
        extent = a1 - a0 + size;
        float p = a0 + (a1 - a0) * pivot + pos;
        min = p - extent * pivot;
    }

    /// The frame of any object under a canvas (the topmost canvas above it is the root); false when none is.
    public static bool TryGetFrame(SceneObject obj, out UiFrame frame)
    {
        var parent = obj.Parent;
        if (parent != null && TryGetFrame(parent, out var pf))
        {
            frame = Child(pf, obj);
            return true;
        }
        var canvas = obj.GetComponent<UiCanvas>();
        if (canvas != null)
        {
            frame = canvas.RootFrame;
            return true;
        }
        frame = default;
        return false;
    }

    public static bool TryGetScreenRect(SceneObject obj, out ScreenRect rect)
    {
        if (TryGetFrame(obj, out var f)) { rect = f.ToScreen(); return true; }
        rect = default;
        return false;
    }

    /// The canvas that draws obj (the topmost one above it), or null.
    public static UiCanvas? RootCanvas(SceneObject obj)
    {
        UiCanvas? found = null;
        for (var o = obj; o != null; o = o.Parent)
        {
            var c = o.GetComponent<UiCanvas>();
            if (c != null) found = c;
        }
        return found;
    }
}
