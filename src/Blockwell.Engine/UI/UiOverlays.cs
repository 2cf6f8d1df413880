namespace Blockwell.Engine;

/// The open modal overlays and dialogs, bottom first. Push and Pop may be called from any thread. While any
/// is open, no canvas takes pointers, the UI event system reports every pointer as over UI, and virtual input
/// reads as idle.
public static class UiOverlays
{
    /// Draw order of the overlay layer (above any canvas sort order in use).
    public const int DrawOrder = 1_000_000;

    static readonly object Gate = new();
    static readonly List<IUiOverlay> Open = new();
    static readonly Layer DrawLayer = new();
    static int _count;

    /// Stands for the open overlay in UI ray casts (a detached object that is never part of a scene).
    public static SceneObject Blocker { get; } = SceneObject.CreateDetached("Modal overlay");

    /// Whether an overlay or dialog is open.
    public static bool IsBlocking => Volatile.Read(ref _count) > 0;

    public static int Count => Volatile.Read(ref _count);

    /// The overlay that takes pointers now, or null.
    public static IUiOverlay? Top
    {
        get { lock (Gate) return Open.Count > 0 ? Open[^1] : null; }
    }

    /// Opens an overlay above the others of its layer; opening one that is open does nothing.
    public static void Push(IUiOverlay overlay)
    {
        lock (Gate)
        {
            if (Open.Contains(overlay)) return;
            int at = Open.Count;
            while (at > 0 && Open[at - 1].Layer > overlay.Layer) at--;
            Open.Insert(at, overlay);
            _count = Open.Count;
        }
        UiDrawSources.Add(DrawLayer);
    }

    /// Closes an overlay; returns whether it was open.
    public static bool Pop(IUiOverlay overlay)
    {
        lock (Gate)
        {
            bool removed = Open.Remove(overlay);
            _count = Open.Count;
            return removed;
        }
    }

    public static bool Contains(IUiOverlay overlay)
    {
        lock (Gate) return Open.Contains(overlay);
    }

    /// Copies the open overlays, bottom first.
    public static void CopyTo(List<IUiOverlay> into)
    {
        into.Clear();
        lock (Gate) into.AddRange(Open);
    }

    /// Closes everything (a new host, tests).
    public static void Clear()
    {
        lock (Gate) { Open.Clear(); _count = 0; }
    }

    sealed class Layer : IUiDrawSource
    {
        readonly List<IUiOverlay> _snapshot = new();

        public int DrawOrder => UiOverlays.DrawOrder;

        public void CollectDrawItems(List<UiDrawItem> into)
        {
            CopyTo(_snapshot);
            foreach (var o in _snapshot) o.CollectDrawItems(into);
            _snapshot.Clear();
        }
    }
}
