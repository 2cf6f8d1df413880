using System.Numerics;

namespace Blockwell.Game;

/// Where the player is and how they stand: the player object's position and turn, the camera's pitch in
/// degrees (positive looks down), and whether they fly.
public readonly record struct PlayerState(Vector3 Position, Quaternion Rotation, float Pitch, bool Flying);
