/*
 * Turns a tween's linear progress into eased progress with one formula per curve and no state;
 * Tween calls it with the position inside the current loop, already mirrored on a yo-yo's way
 * back.
 */
namespace Blockwell.Engine;

/// The ease curves: progress t in 0 … 1 to eased progress (0 at 0, 1 at 1).
public static class Easing
{
    public static float Apply(EaseCurve curve, float t)
    {
        // Rounding in the caller's division can put t just outside the range.
        t = Math.Clamp(t, 0f, 1f);
        switch (curve)
        {
            case EaseCurve.InQuad: return t * t;
            case EaseCurve.OutQuad: return 1 - (1 - t) * (1 - t);
            // The halves meet at 0.5: t = 0.25 gives 0.125, and t = 0.75 gives 1 − 0.5² / 2 =
            // 0.875.
            case EaseCurve.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case EaseCurve.InCubic: return t * t * t;
            case EaseCurve.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case EaseCurve.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case EaseCurve.InQuint: return t * t * t * t * t;
            case EaseCurve.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case EaseCurve.InOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case EaseCurve.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case EaseCurve.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case EaseCurve.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}
