namespace Blockwell.Engine;

/// Shapes of a tween's progress over its duration.
public enum EaseCurve
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
}
