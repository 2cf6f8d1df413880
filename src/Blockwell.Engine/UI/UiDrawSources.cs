namespace Blockwell.Engine;

/// The registry of screen-space draw sources the window draws after the world.
public static class UiDrawSources
{
    static readonly List<IUiDrawSource> Sources = new();
    static readonly List<IUiDrawSource> Snapshot = new();
    static readonly object CollectGate = new();

    public static void Add(IUiDrawSource s) { lock (Sources) if (!Sources.Contains(s)) Sources.Add(s); }
    public static void Remove(IUiDrawSource s) { lock (Sources) Sources.Remove(s); }

    /// Collects every source's items, lowest draw order first (stable for equal orders). Allocates nothing.
    public static void Collect(List<UiDrawItem> into)
    {
        lock (CollectGate)
        {
            Snapshot.Clear();
            lock (Sources)
            {
                foreach (var s in Sources)
                {
                    int at = Snapshot.Count;   // stable insertion by draw order
                    while (at > 0 && Snapshot[at - 1].DrawOrder > s.DrawOrder) at--;
                    Snapshot.Insert(at, s);
                }
            }
            foreach (var s in Snapshot) s.CollectDrawItems(into);
            Snapshot.Clear();
        }
    }
}
