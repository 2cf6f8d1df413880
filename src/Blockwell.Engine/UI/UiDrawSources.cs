namespace Blockwell.Engine;

/// The registry of screen-space draw sources the window draws after the world.
public static class UiDrawSources
{
    static readonly List<IUiDrawSource> Sources = new();

    public static void Add(IUiDrawSource s) { lock (Sources) if (!Sources.Contains(s)) Sources.Add(s); }
    public static void Remove(IUiDrawSource s) { lock (Sources) Sources.Remove(s); }

    /// Collects every source's items, lowest draw order first (stable for equal orders).
    public static void Collect(List<UiDrawItem> into)
    {
        IUiDrawSource[] snapshot;
        lock (Sources) snapshot = Sources.ToArray();
        foreach (var s in snapshot.OrderBy(s => s.DrawOrder)) s.CollectDrawItems(into);
    }
}
