namespace Blockwell.Engine;

/// One host's game view: its size, the edges kept for banners, the display's scale and the keep-awake wish.
/// <see cref="Screen"/> reaches the running host's.
internal sealed class ScreenState
{
    float _dpiScale = 1f;

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public float ReservedTop { get; private set; }
    public float ReservedBottom { get; private set; }
    public bool KeepAwake { get; set; }

    public event Action? Resized;

    public float DpiScale
    {
        get => _dpiScale;
        set => _dpiScale = float.IsFinite(value) && value > 0f ? Math.Clamp(value, 0.5f, 4f) : 1f;
    }

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    public void SetReserved(float top, float bottom)
    {
        float limit = Height * 0.75f;
        top = float.IsFinite(top) ? Math.Clamp(top, 0f, limit) : 0f;
        bottom = float.IsFinite(bottom) ? Math.Clamp(bottom, 0f, limit - top) : 0f;
        ReservedTop = top;
        ReservedBottom = bottom;
    }
}
