namespace Blockwell.Engine;

/// Where a character controller's last move touched something.
[Flags]
public enum CollisionFlags
{
    /// Touched nothing.
    None = 0,
    /// Something along the sides (walls, faces too steep to stand on).
    Sides = 1,
    /// Something above (a ceiling).
    Above = 2,
    /// Ground underneath that can be stood on.
    Below = 4,
}
