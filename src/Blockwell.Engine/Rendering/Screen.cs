namespace Blockwell.Engine;

/// Size of the game view in pixels; screen points run from the top left, x right and y down.
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;

    /// Raised when the window changes size.
    public static event Action? Resized;

    /// Sets the size (the window and the headless runner call this).
    public static void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Resized?.Invoke();
    }

    /// Pixels at the top and at the bottom of the view that something drawn over every canvas keeps (banner
    /// ads); canvases lay out in the rest, so nothing of theirs lies under it.
    public static float ReservedTop { get; private set; }
    public static float ReservedBottom { get; private set; }

    /// Sets the reserved edges (the ad layer does, every frame); values are kept within the view, so at least a
    /// quarter of its height stays for the canvases.
    public static void SetReserved(float top, float bottom)
    {
        float limit = Height * 0.75f;
        top = float.IsFinite(top) ? Math.Clamp(top, 0f, limit) : 0f;
        bottom = float.IsFinite(bottom) ? Math.Clamp(bottom, 0f, limit - top) : 0f;
        ReservedTop = top;
        ReservedBottom = bottom;
    }

    /// Screen pixels per inch of the display the window is on, over 96 (1 on an ordinary display; the window sets it).
    public static float DpiScale
    {
        get => _dpiScale;
        set => _dpiScale = float.IsFinite(value) && value > 0f ? Math.Clamp(value, 0.5f, 4f) : 1f;
    }

    static float _dpiScale = 1f;

    /// Keeps the display from sleeping while the game runs.
    public static bool KeepAwake { get; set; }
}
