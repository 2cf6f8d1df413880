namespace Blockwell.Engine;

/// A short line of text shown at the top of the view for a few seconds, above every canvas and below modal
/// overlays, that takes no pointer (where a screenshot went, an address to copy). A newer notice replaces the
/// one on screen. <see cref="Show"/> may be called from any thread that runs the host or was started by it;
/// the notice is also written to the log, which is all it does on a thread with no host.
public static class UiNotice
{
    /// Real seconds a notice stays up.
    public const float Seconds = 5f;

    /// Draw order: above canvases, below overlays.
    public const int DrawOrder = UiOverlays.DrawOrder - 1;

    /// The notice on screen now, or null.
    public static string? Current => UiState.Current is { } ui ? CurrentOf(ui) : null;

    static string? CurrentOf(UiState ui)
    {
        lock (ui.NoticeGate)
        {
            if (ui.NoticeText != null && Now - ui.NoticeShownAt >= Seconds) ui.NoticeText = null;
            return ui.NoticeText;
        }
    }

    /// Shows text (one line; longer text is wrapped) for <see cref="Seconds"/> of the host's real time.
    public static void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        Log.Info(text);
        if (UiState.Current is not { } ui) return;
        lock (ui.NoticeGate)
        {
            ui.NoticeText = text;
            ui.NoticeShownAt = Now;
        }
        UiDrawSources.Add(ui, ui.NoticeLayer);
    }

    static double Now => Host.Current?.Clock.RealTime ?? 0;

    internal sealed class Layer(UiState ui) : IUiDrawSource
    {
        public int DrawOrder => UiNotice.DrawOrder;

        public void CollectDrawItems(List<UiDrawItem> into)
        {
            var text = CurrentOf(ui);
            if (text == null) return;
            float k = UiCanvas.DefaultScaleIn(ui);
            float size = Math.Clamp(20f * k, 12f, 64f);
            // At the top centre, between the HUD's corners and above the hotbar at the bottom; two lines at most.
            float w = Math.Min(Screen.Width * 0.6f, size * 40f), h = size * 3.4f;
            var box = new ScreenRect((Screen.Width - w) / 2f, Screen.ReservedTop + size * 0.6f, w, h);
            into.Add(UiDrawItem.Image(box, new Color(0.06f, 0.08f, 0.11f, 0.88f)));
            var inner = new ScreenRect(box.x + size * 0.6f, box.y, box.width - size * 1.2f, box.height);
            into.Add(UiDrawItem.Text(inner, text, size, Color.White, UiTextAlign.MiddleCenter, wrap: true));
        }
    }
}
