using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Brings its object back above the terrain grid, near where it fell, once it has fallen to limboStart or below.
public sealed class LimboTeleport : Component
{
    [ContentRange(-65536, 65536)] public int limboStart = -32;
    [ContentRange(-65536, 65536)] public int bPointOffset;
    World? t_World;

    // The world root may still be inactive when this first frame begins; it is the scene's world manager all the same.
    protected override void OnStart() => t_World = Scene.FindFirst<World>(includeInactive: true);

    protected override void OnLateUpdate()
    {
        if (t_World == null) return;
        var p = Transform.Position;
        if (p.Y > limboStart) return;
        // x is drawn before z.
        var dx = Rng.Range(-16, 16);
        var dz = Rng.Range(-16, 16);
        Transform.Position = new Vector3(p.X + dx, bPointOffset + t_World.chunkSize.y, p.Z + dz);
    }
}
