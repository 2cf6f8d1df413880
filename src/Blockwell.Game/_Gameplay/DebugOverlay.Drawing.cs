using Blockwell.Engine;

namespace Blockwell.Game;

// What the overlay hands the window each frame: a dark panel at the top left with the figure lines, and
// below them one bar per finished frame (oldest on the left), the world step at the bottom and drawing
// on top of it, with a line at 1/60 s.
public sealed partial class DebugOverlay
{
    const float FrameBudgetMs = 1000f / 60f;

    /// Screen pixels per overlay pixel: 1 at 720 pixels of screen height, more on taller screens.
    static float PixelScale => MathF.Max(1f, Screen.Height / 720f);

    public void CollectDrawItems(List<UiDrawItem> into)
    {
        if (!_shown) return;
        float s = PixelScale;
        float pad = 8f * s, lineH = fontSize * 1.35f * s;
        float graphW = FrameTimings.HistoryLength * s, graphH = 80f * s;
        float width = MathF.Max(graphW, 520f * s) + 2 * pad;
        float textH = LineCount * lineH;
        float x0 = 6f * s, y0 = 6f * s;
        into.Add(UiDrawItem.Image(new ScreenRect(x0, y0, width, textH + graphH + 3 * pad), Back));

        for (int i = 0; i < LineCount; i++)
            into.Add(UiDrawItem.Text(new ScreenRect(x0 + pad, y0 + pad + i * lineH, width - 2 * pad, lineH), _lines[i], fontSize * s, TextColor));

        float gx = x0 + pad, gy = y0 + 2 * pad + textH, bottom = gy + graphH;
        var timings = Host.Current?.Timings;
        if (timings != null)
        {
            float perMs = graphH / MathF.Max(1f, graphMs);
            int count = timings.Count;
            float left = gx + (FrameTimings.HistoryLength - count) * s;   // the newest frame is always at the right edge
            for (int i = 0; i < count; i++)
            {
                float worldH = MathF.Min(graphH, timings.WorldMs(i) * perMs);
                float drawH = MathF.Min(graphH - worldH, timings.DrawMs(i) * perMs);
                float x = left + i * s;
                if (worldH > 0) into.Add(UiDrawItem.Image(new ScreenRect(x, bottom - worldH, s, worldH), WorldColor));
                if (drawH > 0) into.Add(UiDrawItem.Image(new ScreenRect(x, bottom - worldH - drawH, s, drawH), DrawColor));
            }
            float budgetY = bottom - MathF.Min(graphH, FrameBudgetMs * perMs);
            into.Add(UiDrawItem.Image(new ScreenRect(gx, budgetY, graphW, MathF.Max(1f, s)), Budget));
        }
    }
}
