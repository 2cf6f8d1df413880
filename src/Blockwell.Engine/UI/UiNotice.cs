namespace Blockwell.Engine;

/// A short line of text shown at the top of the view for a few seconds, above every canvas and below modal
/// overlays, that takes no pointer (where a screenshot went, an address to copy). A newer notice replaces the
/// one on screen. <see cref="Show"/> may be called from any thread; the notice is also written to the log.
public static class UiNotice
{
    /// Real seconds a notice stays up.
    public const float Seconds = 5f;

    /// Draw order: above canvases, below overlays.
    public const int DrawOrder = UiOverlays.DrawOrder - 1;

    static readonly object Gate = new();
    static readonly Layer DrawLayer = new();
    static string? _text;
    static double _shownAt = double.NaN;

    /// The notice on screen now, or null.
    public static string? Current
    {
        get
        {
            lock (Gate)
            {
                if (_text != null && !double.IsNaN(_shownAt) && Now - _shownAt >= Seconds) _text = null;
                return _text;
            }
        }
    }

    /// Shows text (one line; longer text is wrapped) for <see cref="Seconds"/> of real time from the next frame drawn.
    public static void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        lock (Gate)
        {
            _text = text;
            _shownAt = Host.Current != null ? Now : double.NaN;
        }
        Log.Info(text);
        UiDrawSources.Add(DrawLayer);
    }

    /// Takes the notice away (a new host, tests).
    public static void Clear()
    {
        lock (Gate) { _text = null; _shownAt = double.NaN; }
    }

    static double Now => Host.Current?.Clock.RealTime ?? 0;

    sealed class Layer : IUiDrawSource
    {
        public int DrawOrder => UiNotice.DrawOrder;

        public void CollectDrawItems(List<UiDrawItem> into)
        {
            string? text;
            lock (Gate)
            {
                if (_text != null && double.IsNaN(_shownAt)) _shownAt = Now;
            }
            text = Current;
            if (text == null) return;
            float k = UiCanvas.DefaultScale;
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
