using System.Numerics;

namespace Blockwell.Engine;

/// A screen canvas: the root of a tree of UI objects, drawn over the world. Its layout runs in canvas units
/// that scale from a reference resolution to the window (blending the width and height ratios), times the
/// global UI scale. Objects draw and take pointers in hierarchy order (later siblings on top); between
/// canvases, a higher sort order is on top. A canvas below another canvas is part of that canvas's tree.
public sealed class UiCanvas : Component, IUiDrawSource
{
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

    /// The user's UI scale setting of the running host, applied to every canvas and to dialogs (0.5 … 3); 1 with
    /// no host on the thread, where setting it throws <see cref="InvalidOperationException"/>.
    public static float GlobalScale
    {
        get => UiState.Current?.GlobalScale ?? 1f;
        set => UiState.Required.GlobalScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 3f) : 1f;
    }

    // The global scale of this canvas's host.
    float HostScale => Object._host?.UiState.GlobalScale ?? GlobalScale;

    public int DrawOrder => sortOrder;

    /// Screen pixels per canvas unit at the current window size (of the part the reserved edges leave), or for
    /// a canvas that does not scale with the screen, the global scale times the display's DPI scale.
    public float ScaleFactor
    {
        get
        {
            float global = HostScale;
            return !scaleWithScreen ? global * Screen.DpiScale
                : keepReferenceInside ? FitScale(referenceWidth, referenceHeight, global)
                : ScaleFor(referenceWidth, referenceHeight, matchWidthOrHeight, global);
        }
    }

    /// The largest scale at which the reference area fits inside the part of the window the reserved edges
    /// leave, times the global scale.
    public static float FitScale(float referenceWidth, float referenceHeight) => FitScale(referenceWidth, referenceHeight, GlobalScale);

    static float FitScale(float referenceWidth, float referenceHeight, float global)
    {
        float rw = referenceWidth > 0 ? Screen.Width / referenceWidth : 1f;
        float rh = referenceHeight > 0 ? UsableHeight / referenceHeight : 1f;
        return Math.Max(1e-3f, Math.Min(rw, rh)) * global;
    }

    /// Pixels of the window's height the canvases lay out in (the reserved edges left out).
    internal static float UsableHeight => Math.Max(1f, Screen.Height - Screen.ReservedTop - Screen.ReservedBottom);

    /// The scale a canvas with this reference resolution has at the current window size (global scale included).
    public static float ScaleFor(float referenceWidth, float referenceHeight, float match) =>
        ScaleFor(referenceWidth, referenceHeight, match, GlobalScale);

    static float ScaleFor(float referenceWidth, float referenceHeight, float match, float global)
    {
        float rw = referenceWidth > 0 ? Screen.Width / referenceWidth : 1f;
        float rh = referenceHeight > 0 ? Screen.Height / referenceHeight : 1f;
        float m = Math.Clamp(match, 0f, 1f);
        float blended = MathF.Exp(MathF.Log(rw) * (1 - m) + MathF.Log(rh) * m);
        return blended * global;
    }

    /// The scale of the standard 1280 × 720 reference with an even blend (dialogs and overlays use it).
    public static float DefaultScale => ScaleFor(1280f, 720f, 0.5f);

    internal static float DefaultScaleIn(UiState? ui) => ScaleFor(1280f, 720f, 0.5f, ui?.GlobalScale ?? 1f);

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


    internal bool IsRoot
    {
        get
        {
            for (var o = Object.Parent; o != null; o = o.Parent)
                if (o.GetComponent<UiCanvas>() != null) return false;
            return true;
        }
    }

    // Active root canvases are listed in their host's UI state in the order they became active (stable order
    // for equal sort orders).
    protected override void OnEnable()
    {
        if (!IsRoot || Object._host?.UiState is not { } ui) return;
        if (!ui.Canvases.Contains(this)) ui.Canvases.Add(this);
        UiDrawSources.Add(ui, this);
    }

    protected override void OnDisable() => Leave();

    protected override void OnRemove() => Leave();

    void Leave()
    {
        if (Object._host?.UiState is not { } ui) return;
        ui.Canvases.Remove(this);
        UiDrawSources.Remove(ui, this);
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
        if (!Object.ActiveInHierarchy || !IsRoot || Object._host?.UiState is not { } ui) return false;
        var hits = ui.CoverScratch;
        hits.Clear();
        Hit(Object, RootFrame, point, hits);
        bool covers = hits.Count > 0 && !UiPlayCover.IsPlaySurface(hits[^1]);
        hits.Clear();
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
