using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// Where a banner of a size sits on a screen for an anchor. The medium rectangle is sized for a 1280 x 720
/// view and scales with the window.
internal static class BannerLayout
{
    public static ScreenRect Place(AdSize size, AdPosition position, float screenW, float screenH)
    {
        float w = size.IsFullWidth ? screenW : size.Width, h = size.Height;
        if (size.Equals(AdSize.MediumRectangle))
        {
            // Sized for a 1280 x 720 view and scaled with the window as the UI is, so it keeps its place
            // beside the UI's panels at every size instead of covering them in a small window.
            float k = Math.Min(screenW / 1280f, screenH / 720f);
            w = MathF.Round(w * k);
            h = MathF.Round(h * k);
        }
        w = Math.Min(w, screenW);
        h = Math.Min(h, screenH);
        float left = 0, centreX = MathF.Floor((screenW - w) / 2), right = screenW - w;
        float top = 0, centreY = MathF.Floor((screenH - h) / 2), bottom = screenH - h;
        return position switch
        {
            AdPosition.Top => new ScreenRect(centreX, top, w, h),
            AdPosition.Bottom => new ScreenRect(centreX, bottom, w, h),
            AdPosition.TopLeft => new ScreenRect(left, top, w, h),
            AdPosition.TopRight => new ScreenRect(right, top, w, h),
            AdPosition.BottomLeft => new ScreenRect(left, bottom, w, h),
            AdPosition.BottomRight => new ScreenRect(right, bottom, w, h),
            _ => new ScreenRect(centreX, centreY, w, h),
        };
    }
}
