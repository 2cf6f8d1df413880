using System.Numerics;

namespace Blockwell.Engine;

/// A screen canvas: the root of a tree of UI objects, drawn over the world. Its layout runs in canvas units
/// that scale from a reference resolution to the window (blending the width and height ratios), times the
/// global UI scale. Objects draw and take pointers in hierarchy order (later siblings on top); between
/// canvases, a higher sort order is on top. A canvas below another canvas is part of that canvas's tree.
public sealed class UiCanvas : Component, IUiDrawSource
{
    static readonly List<UiCanvas> Active = new();
    static readonly List<SceneObject> CoverScratch = new();
    static float _globalScale = 1f;

    [ContentRange(1, 16384)] public float referenceWidth = 1280f;
    [ContentRange(1, 16384)] public float referenceHeight = 720f;
    /// 0 follows the width ratio, 1 the height ratio, between them a geometric blend.
    [ContentRange(0, 1)] public float matchWidthOrHeight = 0.5f;
    /// False keeps one canvas unit at one pixel (times the global scale) whatever the window size.
    public bool scaleWithScreen = true;
    /// Draw and pointer order between canvases: higher is on top.
    public int sortOrder;
    /// Scale by the smaller of the two ratios instead of a blend, so the whole reference area always fits
    /// the window: nothing laid out inside it is cut at any window size or shape.
    public bool keepReferenceInside;

    /// The user's UI scale setting, applied to every canvas and to dialogs (0.5 … 3).
    public static float GlobalScale
    {
        get => _globalScale;
        set => _globalScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }

    public int DrawOrder => sortOrder;

    /// Screen pixels per canvas unit at the current window size (of the part the reserved edges leave), or for
    /// a canvas that does not scale with the screen, the global scale times the display's DPI scale.
    public float ScaleFactor => !scaleWithScreen ? GlobalScale * Screen.DpiScale
        : keepReferenceInside ? FitScale(referenceWidth, referenceHeight)
        : ScaleFor(referenceWidth, referenceHeight, matchWidthOrHeight);

    /// The largest scale at which the reference area fits inside the part of the window the reserved edges
    /// leave, times the global scale.
    public static float FitScale(float referenceWidth, float referenceHeight)
    {
        float rw = referenceWidth > 0 ? Screen.Width / referenceWidth : 1f;
        float rh = referenceHeight > 0 ? UsableHeight / referenceHeight : 1f;
        return Math.Max(1e-3f, Math.Min(rw, rh)) * GlobalScale;
    }

    /// Pixels of the window's height the canvases lay out in (the reserved edges left out).
    internal static float UsableHeight => Math.Max(1f, Screen.Height - Screen.ReservedTop - Screen.ReservedBottom);

    /// The scale a canvas with this reference resolution has at the current window size (global scale included).
    public static float ScaleFor(float referenceWidth, float referenceHeight, float match)
    {
        float rw = referenceWidth > 0 ? Screen.Width / referenceWidth : 1f;
        float rh = referenceHeight > 0 ? Screen.Height / referenceHeight : 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float blended = MathF.Exp(MathF.Log(rw) * (1 - m) + MathF.Log(rh) * m);
        return blended * GlobalScale;
    }

    /// The scale of the standard 1280 × 720 reference with an even blend (dialogs and overlays use it).
    public static float DefaultScale => ScaleFor(1280f, 720f, 0.5f);

    /// Size of the canvas in canvas units.
    public Vector2 Size => new(Screen.Width / ScaleFactor, UsableHeight / ScaleFactor);

    internal UiFrame RootFrame
    {
        get
        {
            float k = ScaleFactor;
            return new UiFrame(0, 0, Screen.Width / k, UsableHeight / k, new Vector2(k, k), new Vector2(0, Screen.ReservedBottom));
        }
    }

    /// Active root canvases in the order they became active (stable order for equal sort orders).
    internal static List<UiCanvas> ActiveCanvases => Active;

    internal bool IsRoot
    {
        get
        {
            for (var o = Object.Parent; o != null; o = o.Parent)
                if (o.GetComponent<UiCanvas>() != null) return false;
            return true;
        }
    }

    protected override void OnEnable()
    {
        if (!IsRoot) return;
        if (!Active.Contains(this)) Active.Add(this);
        UiDrawSources.Add(this);
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        UiDrawSources.Remove(this);
    }

    protected override void OnRemove()
    {
        Active.Remove(this);
        UiDrawSources.Remove(this);
    }

    internal static void ResetAll()
    {
        foreach (var c in Active.ToArray()) UiDrawSources.Remove(c);
        Active.Clear();
    }

    /// Appends the draw items of every active object below the canvas, in hierarchy order.
    public void CollectDrawItems(List<UiDrawItem> into)
    {
        if (!IsActiveAndEnabled) return;
        var root = RootFrame;
        Draw(Object, root, into);
    }

    static void Draw(SceneObject obj, in UiFrame frame, List<UiDrawItem> into)
    {
        if (!obj.ActiveSelf) return;
        UiInputField? field = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UiInputField f) { field = f; f.SyncChildren(); }
            if (c is UiGraphic g && g.Enabled && !g.IsRemoved)
                g.AppendDrawItems(frame.ToScreen(), frame.PixelScale, into);
        }
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf) continue;
            Draw(child, UiLayout.Child(frame, child), into);
        }
        if (field != null && field.Enabled) field.AppendCaret(into);
    }

    /// Adds the objects under a screen point to hits in draw order (bottom first); objects count when an
    /// enabled graphic on them takes pointers.
    internal void CollectHits(Vector2 point, List<SceneObject> hits)
    {
        if (!IsActiveAndEnabled) return;
        Hit(Object, RootFrame, point, hits);
    }

    /// Whether this canvas would take a pointer at a screen point instead of play (its topmost object there
    /// takes pointers and is not a play surface), also while the canvas component itself is disabled.
    public bool CoversPoint(Vector2 point)
    {
        if (!Object.ActiveInHierarchy || !IsRoot) return false;
        CoverScratch.Clear();
        Hit(Object, RootFrame, point, CoverScratch);
        bool covers = CoverScratch.Count > 0 && !UiPlayCover.IsPlaySurface(CoverScratch[^1]);
        CoverScratch.Clear();
        return covers;
    }

    static void Hit(SceneObject obj, in UiFrame frame, Vector2 point, List<SceneObject> hits)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiGraphic g && g.Enabled && !g.IsRemoved && g.raycastTarget)
            {
                if (frame.ToScreen().Contains(point.X, point.Y)) hits.Add(obj);
                break;
            }
        }
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (!child.ActiveSelf) continue;
            Hit(child, UiLayout.Child(frame, child), point, hits);
        }
    }
}
