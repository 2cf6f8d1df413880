namespace Blockwell.Engine;

/// The registry of screen-space draw sources the window draws after the world, one per host: a source added
/// while a host runs on the thread belongs to that host. With no host on the thread there is nothing to draw,
/// removing does nothing and <see cref="Add"/> throws <see cref="InvalidOperationException"/>.
public static class UiDrawSources
{
    public static void Add(IUiDrawSource s) => Add(UiState.Required, s);

    public static void Remove(IUiDrawSource s)
    {
        if (UiState.Current is { } ui) Remove(ui, s);
    }

    internal static void Add(UiState ui, IUiDrawSource s)
    {
        var sources = ui.DrawSources;
        lock (sources) if (!sources.Contains(s)) sources.Add(s);
    }

    internal static void Remove(UiState ui, IUiDrawSource s)
    {
        var sources = ui.DrawSources;
        lock (sources) sources.Remove(s);
    }

    /// Collects every source's items, lowest draw order first (stable for equal orders). Allocates nothing.
    public static void Collect(List<UiDrawItem> into)
    {
        if (UiState.Current is not { } ui) return;
        lock (ui.CollectGate)
        {
            var snapshot = ui.DrawSnapshot;
            snapshot.Clear();
            lock (ui.DrawSources)
            {
                foreach (var s in ui.DrawSources)
                {
                    int at = snapshot.Count;   // stable insertion by draw order
                    while (at > 0 && snapshot[at - 1].DrawOrder > s.DrawOrder) at--;
                    snapshot.Insert(at, s);
                }
            }
            foreach (var s in snapshot) s.CollectDrawItems(into);
            snapshot.Clear();
        }
    }
}
