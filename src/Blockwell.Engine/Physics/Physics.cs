using System.Numerics;

namespace Blockwell.Engine;

/// Physics queries of the running host's world, as game code calls them.
public static class Physics
{
    /// Acceleration of bodies that use gravity (the running world's), units per second squared.
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current?.Gravity ?? new Vector3(0, -9.81f, 0);
        set { var w = PhysicsWorld.Current; if (w != null) w.Gravity = value; }
    }

    /// Casts the ray against every collider and gives the nearest hit within maxDistance; faces are hit only
    /// from their front, and a ray that starts inside a solid shape does not hit that shape.
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var w = PhysicsWorld.Current;
        if (w == null) { hit = default; return false; }
        return w.Raycast(ray.Origin, ray.Direction, out hit, maxDistance);
    }

    /// The same from an origin along a direction (of any length).
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        var w = PhysicsWorld.Current;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance);
    }

    /// Whether the ray hits anything within maxDistance.
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);
}
