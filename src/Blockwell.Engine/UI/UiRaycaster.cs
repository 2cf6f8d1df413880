using System.Numerics;

namespace Blockwell.Engine;

/// Finds the UI objects under a screen point over every active canvas, topmost first.
internal static class UiRaycaster
{
    static readonly List<UiCanvas> Sorted = new();
    static readonly List<SceneObject> Scratch = new();

    /// Canvases from the top down: higher sort order first; of equal ones, the later activated first.
    internal static List<UiCanvas> TopDown()
    {
        Sorted.Clear();
        var active = UiCanvas.ActiveCanvases;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var c = active[i];
            int at = Sorted.Count;
            while (at > 0 && Sorted[at - 1].sortOrder < c.sortOrder) at--;
            Sorted.Insert(at, c);
        }
        return Sorted;
    }

    /// Fills results with every object under the point, topmost first.
    public static void RaycastAll(Vector2 point, List<SceneObject> results)
    {
        results.Clear();
        var canvases = TopDown();
        for (int i = 0; i < canvases.Count; i++)
        {
            Scratch.Clear();
            canvases[i].CollectHits(point, Scratch);
            for (int j = Scratch.Count - 1; j >= 0; j--) results.Add(Scratch[j]);
        }
        Scratch.Clear();
    }

    /// The topmost object under the point, or null.
    public static SceneObject? Top(Vector2 point)
    {
        var canvases = TopDown();
        for (int i = 0; i < canvases.Count; i++)
        {
            Scratch.Clear();
            canvases[i].CollectHits(point, Scratch);
            if (Scratch.Count > 0)
            {
                var top = Scratch[^1];
                Scratch.Clear();
                return top;
            }
        }
        return null;
    }
}
