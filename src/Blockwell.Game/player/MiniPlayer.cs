using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The player's held tool. Digging reports its hold progress here every frame and says when a dig ends or
/// its effects are reset; these hooks are where a progress-driven tool animation would go. The game shows
/// its tool motion through the world interaction's axe instead, so the hooks change nothing.
public sealed class MiniPlayer : Component
{
    [ContentRange(0, 1000)] public int currentTool;
    [ContentRange(-360, 360)] public float swingAngle = 45f;
    [ContentRange(0, 10000)] public float swingSpeed = 10f;
    Quaternion initialToolRotation = default;

    /// The tool's rest rotation (unset in this game).
    internal Quaternion InitialToolRotation => initialToolRotation;

    /// Called every frame of a hold with its progress (0 … 1).
    public void UpdateToolAnimation(float progress)
    {
        if (progress <= 0f) return;
    }

    /// Called when a hold completes and whenever the dig effects are reset.
    public void ResetToolAnimation() { }

    /// For a HUD control to call.
    public void UnlockAndEquipFirstAvailableTool() { }
}
