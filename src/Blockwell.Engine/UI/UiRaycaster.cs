using System.Numerics;

namespace Blockwell.Engine;

/// Finds the UI objects under a screen point over every active canvas of a host, topmost first.
internal static class UiRaycaster
{
    /// Canvases from the top down: higher sort order first; of equal ones, the later activated first.
    internal static List<UiCanvas> TopDown(UiState ui)
    {
        var sorted = ui.CanvasesTopDown;
        sorted.Clear();
        var active = ui.Canvases;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var c = active[i];
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].sortOrder < c.sortOrder) at--;
            sorted.Insert(at, c);
        }
        return sorted;
    }

    /// Fills results with every object under the point, topmost first.
    public static void RaycastAll(UiState ui, Vector2 point, List<SceneObject> results)
    {
        results.Clear();
        var canvases = TopDown(ui);
        var scratch = ui.HitScratch;
        for (int i = 0; i < canvases.Count; i++)
        {
            scratch.Clear();
            canvases[i].CollectHits(point, scratch);
            for (int j = scratch.Count - 1; j >= 0; j--) results.Add(scratch[j]);
        }
        scratch.Clear();
    }

    /// The topmost object under the point, or null.
    public static SceneObject? Top(UiState ui, Vector2 point)
    {
        var canvases = TopDown(ui);
        var scratch = ui.HitScratch;
        for (int i = 0; i < canvases.Count; i++)
        {
            scratch.Clear();
            canvases[i].CollectHits(point, scratch);
            if (scratch.Count > 0)
            {
                var top = scratch[^1];
                scratch.Clear();
                return top;
            }
        }
        return null;
    }
}
