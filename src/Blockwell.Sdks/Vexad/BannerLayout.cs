using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// Where a banner of a size sits on a screen for an anchor.
internal static class BannerLayout
{
    public static ScreenRect Place(AdSize size, AdPosition position, float screenW, float screenH)
    {
        float w = Math.Min(size.IsFullWidth ? screenW : size.Width, screenW);
        float h = Math.Min(size.Height, screenH);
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
