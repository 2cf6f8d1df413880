using System.Numerics;

namespace Blockwell.Engine;

/// One finger on the screen this frame; positions are pixels from the top left.
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
