namespace Blockwell.Engine;

/// The open modal overlays and dialogs of the running host, bottom first. Push and Pop may be called from any
/// thread that runs the host or was started by it. While any is open, no canvas takes pointers, the UI event
/// system reports every pointer as over UI, and virtual input reads as idle. With no host on the thread nothing
/// is open, and <see cref="Push"/> throws <see cref="InvalidOperationException"/>.
public static class UiOverlays
{
    /// Draw order of the overlay layer (above any canvas sort order in use).
    public const int DrawOrder = 1_000_000;

    /// Stands for the open overlay in UI ray casts (a detached object that is never part of a scene).
    public static SceneObject Blocker { get; } = SceneObject.CreateDetached("Modal overlay");

    /// Whether an overlay or dialog is open.
    public static bool IsBlocking => Count > 0;

    public static int Count => UiState.Current is { } ui ? Volatile.Read(ref ui.OverlayCount) : 0;

    /// The overlay that takes pointers now, or null.
    public static IUiOverlay? Top => UiState.Current is { } ui ? TopOf(ui) : null;

    internal static bool IsBlockingIn(UiState ui) => Volatile.Read(ref ui.OverlayCount) > 0;

    internal static IUiOverlay? TopOf(UiState ui)
    {
        lock (ui.OverlayGate) return ui.Overlays.Count > 0 ? ui.Overlays[^1] : null;
    }

    /// Opens an overlay above the others of its layer; opening one that is open does nothing.
    public static void Push(IUiOverlay overlay) => Push(UiState.Required, overlay);

    internal static void Push(UiState ui, IUiOverlay overlay)
    {
        lock (ui.OverlayGate)
        {
            var open = ui.Overlays;
            if (open.Contains(overlay)) return;
            int at = open.Count;
            while (at > 0 && open[at - 1].Layer > overlay.Layer) at--;
            open.Insert(at, overlay);
            ui.OverlayCount = open.Count;
        }
        UiDrawSources.Add(ui, ui.OverlayLayer);
    }

    /// Closes an overlay; returns whether it was open.
    public static bool Pop(IUiOverlay overlay) => UiState.Current is { } ui && Pop(ui, overlay);

    internal static bool Pop(UiState ui, IUiOverlay overlay)
    {
        lock (ui.OverlayGate)
        {
            bool removed = ui.Overlays.Remove(overlay);
            ui.OverlayCount = ui.Overlays.Count;
            return removed;
        }
    }

    public static bool Contains(IUiOverlay overlay) => UiState.Current is { } ui && Contains(ui, overlay);

    internal static bool Contains(UiState ui, IUiOverlay overlay)
    {
        lock (ui.OverlayGate) return ui.Overlays.Contains(overlay);
    }

    /// Copies the open overlays, bottom first.
    public static void CopyTo(List<IUiOverlay> into)
    {
        into.Clear();
        if (UiState.Current is { } ui) CopyTo(ui, into);
    }

    internal static void CopyTo(UiState ui, List<IUiOverlay> into)
    {
        into.Clear();
        lock (ui.OverlayGate) into.AddRange(ui.Overlays);
    }

    /// The topmost open overlay of type T, or null.
    internal static T? TopOfType<T>(UiState ui) where T : class, IUiOverlay
    {
        lock (ui.OverlayGate)
        {
            for (int i = ui.Overlays.Count - 1; i >= 0; i--) if (ui.Overlays[i] is T t) return t;
            return null;
        }
    }

    /// Draws a host's open overlays, bottom first.
    internal sealed class Layer(UiState ui) : IUiDrawSource
    {
        readonly List<IUiOverlay> _snapshot = new();

        public int DrawOrder => UiOverlays.DrawOrder;

        public void CollectDrawItems(List<UiDrawItem> into)
        {
            CopyTo(ui, _snapshot);
            foreach (var o in _snapshot) o.CollectDrawItems(into);
            _snapshot.Clear();
        }
    }
}
