using System.Numerics;

namespace Blockwell.Engine;

/// An upright capsule moved by displacements: it slides along walls and floors, climbs steps up to
/// stepOffset, and tells whether its last move ended on ground. Moves are cut into pieces of at most three
/// quarters of the radius, each followed by pushing the capsule out of what it entered, so no speed carries it
/// through a surface. Setting the object's position directly (a teleport) is allowed. Bodies and other controllers
/// block it; it does not push them.
public sealed class CharacterController : Collider
{
    /// Total height of the capsule, round ends included.
    [ContentRange(0.01, 1000)] public float height = 2f;
    [ContentRange(0.001, 500)] public float radius = 0.5f;
    /// Highest step climbed without a jump.
    [ContentRange(0, 1000)] public float stepOffset = 0.3f;
    /// Steepest ground, in degrees, that counts as floor; steeper faces act as walls.
    [ContentRange(0, 180)] public float slopeLimit = 45f;
    /// Surfaces within this distance count as touched for the collision flags and the grounded flag.
    [ContentRange(1e-4, 10)] public float skinWidth = 0.08f;
    /// Centre of the capsule in the object's space.
    [ContentRange(-1e6, 1e6)] public Vector3 center;

    enum Pass { Up, Side, Down }

#pragma warning disable IDE1006 // named as the game code reads them
    /// Whether the last move ended standing on ground.
    public bool isGrounded { get; private set; }
    /// Actual motion of the last move divided by that frame's game time, units per second.
    public Vector3 velocity { get; private set; }
    /// Where the last move touched something.
    public CollisionFlags collisionFlags { get; private set; }
#pragma warning restore IDE1006

    float _cosSlope;
    Vector3 _lowOffset, _highOffset;   // capsule segment ends relative to the object's position
    float _r;
    float _stepTop;                    // highest point, during a move, that the capsule may climb onto

    public override Bounds WorldBounds => CapsuleAt(Transform.Position).Bounds;

    CapsuleShape CapsuleAt(Vector3 objectPosition)
    {
        Measure();
        return new CapsuleShape(objectPosition + _lowOffset, objectPosition + _highOffset, _r);
    }

    void Measure()
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        _r = MathF.Max(MathF.Abs(radius) * MathF.Max(s.X, s.Z), 1e-3f);
        float half = MathF.Max(MathF.Abs(height) * s.Y * 0.5f - _r, 0);
        var c = Vector3.Transform(center * t.LossyScale, t.Rotation);
        _lowOffset = c - Vector3.UnitY * half;
        _highOffset = c + Vector3.UnitY * half;
    }

    internal override bool ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale, out BoxShape box, out CapsuleShape capsule, out bool isBox)
    {
        capsule = CapsuleAt(position);
        box = default;
        isBox = false;
        return true;
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) =>
        Geometry.RayCapsule(o, d, CapsuleAt(Transform.Position), maxT, out t, out normal);

    /// Moves by the displacement (world units), sliding along what blocks; returns where it touched.
    public CollisionFlags Move(Vector3 motion)
    {
        var world = _state.World;
        if (world == null) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning($"CharacterController on '{Object.Path}': ignored a move by {motion}.");
            return CollisionFlags.None;
        }
        var t = Transform;
        var start = t.Position;
        Measure();
        _cosSlope = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Angles.Deg2Rad);
        float step = MathF.Max(stepOffset, 0);
        var set = world.MoveObstacles;
        var a = CapsuleAt(start).Bounds; var b = CapsuleAt(start + motion).Bounds;
        var grow = new Vector3(step + MathF.Max(skinWidth, 0) + 0.01f);
        world.GatherObstacles(new Bounds(Vector3.Min(a.Min, b.Min) - grow, Vector3.Max(a.Max, b.Max) + grow), Object, set);

        var flags = CollisionFlags.None;
        var p = start;
        _stepTop = start.Y + _lowOffset.Y - _r + step + 1e-3f;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float lift = isGrounded && step > 0 && motion.Y <= 0 && horizontal.LengthSquared() > 1e-12f ? step : 0;
        if (motion.Y > 0) Slide(set, ref p, new Vector3(0, motion.Y, 0), Pass.Up, ref flags);
        float lifted = 0;
        if (lift > 0)
        {
            var ignored = CollisionFlags.None;   // a ceiling met while stepping up is no hit of the move
            float before = p.Y;
            Slide(set, ref p, new Vector3(0, lift, 0), Pass.Up, ref ignored);
            lifted = MathF.Max(p.Y - before, 0);
        }
        Slide(set, ref p, horizontal, Pass.Side, ref flags);
        float down = lifted + MathF.Max(-motion.Y, 0);
        if (down > 0) Slide(set, ref p, new Vector3(0, -down, 0), Pass.Down, ref flags);
        flags |= Touching(set, p);

        t.Position = p;
        float dt = Time.Delta;
        velocity = dt > 0 ? (p - start) / dt : Vector3.Zero;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        collisionFlags = flags;
        return flags;
    }

    void Slide(ObstacleSet set, ref Vector3 p, Vector3 delta, Pass pass, ref CollisionFlags flags)
    {
        float len = delta.Length();
        if (len < 1e-7f) return;
        // Each piece is shorter than the radius, so the core of the capsule cannot cross a surface unseen.
        int steps = Math.Min((int)MathF.Ceiling(len / (_r * 0.75f)), 4096);
        var remaining = delta;
        Span<Vector3> planes = stackalloc Vector3[4];
        int planeCount = 0;
        for (int s = 0; s < steps && remaining.LengthSquared() > 1e-14f; s++)
        {
            var piece = remaining / (steps - s);
            p += piece;
            remaining -= piece;
            for (int iter = 0; iter < 4; iter++)
            {
                if (!Deepest(set, p, out var contact, out var faceNormal)) break;
                var n = contact.Normal;
                flags |= Classify(n, contact.Point, p);
                var push = n;
                // Something met higher than a step above the feet is a wall: it pushes the capsule aside and
                // never lifts it. Lower edges may be ridden over, which is how a step is climbed; the open
                // part of a face steeper than the slope limit is a wall at any height.
                bool steepFace = n.Y < _cosSlope && Vector3.Dot(n, faceNormal) > 0.999f;
                if (pass != Pass.Up && n.Y > 0 && (contact.Point.Y > _stepTop || steepFace))
                {
                    var flat = new Vector3(n.X, 0, n.Z);
                    if (flat.LengthSquared() > 1e-6f) push = Vector3.Normalize(flat);
                }
                float along = MathF.Max(Vector3.Dot(push, n), 0.2f);
                p += push * (-contact.Separation / along);
                Clip(ref remaining, push, planes, ref planeCount);
            }
        }
    }

    /// The deepest overlap of the capsule at p with any obstacle, if it overlaps one.
    /// The deepest overlap of the capsule at p with any obstacle, if it overlaps one, and the normal of the
    /// face it belongs to (for a capsule obstacle, the contact normal).
    bool Deepest(ObstacleSet set, Vector3 p, out ContactPoint deepest, out Vector3 faceNormal)
    {
        var cap = new CapsuleShape(p + _lowOffset, p + _highOffset, _r);
        var box = cap.Bounds;
        deepest = default;
        faceNormal = default;
        float best = -1e-5f;
        bool found = false;
        var faces = set.Faces;
        for (int i = 0; i < faces.Count; i++)
        {
            var f = faces[i];
            if (!f.Overlaps(box.Min, box.Max)) continue;
            if (Narrowphase.CapsuleFaceContact(cap, f, out var c) && Keep(set, f.Owner, c, ref best, ref deepest))
            {
                found = true;
                faceNormal = f.Normal;
            }
        }
        var caps = set.Capsules;
        for (int i = 0; i < caps.Count; i++)
            if (Narrowphase.CapsuleCapsuleContact(cap, caps[i].Shape, out var c) && Keep(set, caps[i].Owner, c, ref best, ref deepest))
            {
                found = true;
                faceNormal = c.Normal;
            }
        return found;
    }

    // A body resting on top of the capsule sits this deep in it; only more than that makes the capsule give way.
    const float BodyRestDepth = 0.01f;

    static bool Keep(ObstacleSet set, int owner, in ContactPoint c, ref float best, ref ContactPoint deepest)
    {
        var contact = c;
        if (set.OwnerMoves[owner] && c.Normal.Y < -0.5f)
        {
            if (c.Separation > -BodyRestDepth) return false;
            contact = new ContactPoint(c.Point, c.Normal, c.Separation + BodyRestDepth);
        }
        if (contact.Separation >= best) return false;
        best = contact.Separation;
        deepest = contact;
        return true;
    }

    /// Flags for every surface within the skin of the capsule at p.
    CollisionFlags Touching(ObstacleSet set, Vector3 p)
    {
        var cap = new CapsuleShape(p + _lowOffset, p + _highOffset, _r);
        float skin = MathF.Max(skinWidth, 1e-4f);
        var min = cap.Bounds.Min - new Vector3(skin); var max = cap.Bounds.Max + new Vector3(skin);
        var flags = CollisionFlags.None;
        var faces = set.Faces;
        for (int i = 0; i < faces.Count; i++)
        {
            var f = faces[i];
            if (!f.Overlaps(min, max)) continue;
            if (Narrowphase.CapsuleFaceContact(cap, f, out var c) && c.Separation < skin) flags |= Classify(c.Normal, c.Point, p);
        }
        var caps = set.Capsules;
        for (int i = 0; i < caps.Count; i++)
            if (Narrowphase.CapsuleCapsuleContact(cap, caps[i].Shape, out var c) && c.Separation < skin) flags |= Classify(c.Normal, c.Point, p);
        return flags;
    }

    CollisionFlags Classify(Vector3 n, Vector3 point, Vector3 p)
    {
        if (n.Y >= _cosSlope - 1e-4f && n.Y > 1e-3f) return CollisionFlags.Below;
        if (n.Y < -1e-3f && point.Y >= p.Y + _highOffset.Y - 1e-4f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    /// Removes from the remaining motion what goes into the plane, keeping to the crease of two planes.
    static void Clip(ref Vector3 remaining, Vector3 n, Span<Vector3> planes, ref int count)
    {
        float d = Vector3.Dot(remaining, n);
        if (d < 0) remaining -= n * d;
        for (int j = 0; j < count; j++)
        {
            if (Vector3.Dot(remaining, planes[j]) >= -1e-6f) continue;
            // Nearly the same plane (a rounded edge met again a little further on): the new one replaces it.
            if (Vector3.Dot(planes[j], n) > 0.95f) continue;
            var crease = Vector3.Cross(planes[j], n);
            if (crease.LengthSquared() < 1e-8f) { remaining = Vector3.Zero; break; }
            crease = Vector3.Normalize(crease);
            remaining = crease * Vector3.Dot(remaining, crease);
        }
        if (count < planes.Length) planes[count++] = n;
    }
}
