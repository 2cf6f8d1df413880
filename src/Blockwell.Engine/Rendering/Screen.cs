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

    /// Keeps the display from sleeping while the game runs.
    public static bool KeepAwake { get; set; }
}
