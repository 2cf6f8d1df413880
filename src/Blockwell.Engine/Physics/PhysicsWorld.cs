using System.Numerics;

namespace Blockwell.Engine;

/// The physics of one host: its colliders, bodies and character controllers. It runs in the frame's
/// physics stage as fixed steps of the clock's fixed frame time, fed by the frame's game time (so nothing
/// moves while the time scale is 0), and answers ray casts and the controllers' moves at any time.
public sealed partial class PhysicsWorld
{
    /// Makes the physics world of a new host (<see cref="HostSystems.Physics"/>).
    internal static Action Attach(Host host)
    {
        var world = new PhysicsWorld(host);
        host.SetService(world);
        host.Disposing += world.Clear;
        return world.FrameStep;
    }

    readonly Host _host;
    readonly List<Collider> _colliders = new();
    // Parallel to _colliders: world bounds, kept for mesh colliders (whose shape changes only when their mesh
    // is assigned) until their transform moves; other shapes have public fields that may change at any time.
    ColliderEntry[] _entries = new ColliderEntry[64];

    struct ColliderEntry
    {
        public Collider Collider;
        public Transform Transform;
        public bool Cached;
        public int Version;
        public Bounds Bounds;
    }
    readonly List<Rigidbody> _bodies = new();
    int _nextId;
    int _registrationVersion;
    double _accumulator;

    /// Obstacles gathered for one character-controller move (main thread only, reused).
    internal readonly ObstacleSet MoveObstacles = new();

    PhysicsWorld(Host host) { _host = host; }

    /// The running host's physics world, or null when no host runs.
    public static PhysicsWorld? Current => Host.Current?.GetService<PhysicsWorld>();

    /// Acceleration of bodies that use gravity, units per second squared.
    public Vector3 Gravity = new(0, -9.81f, 0);

    /// Fixed steps one frame may run at most; time beyond that is dropped so a stall cannot snowball.
    public int MaxStepsPerFrame = 8;

    /// Velocity iterations of the contact solver per step.
    public int SolverIterations = 10;

    /// Friction coefficient of every contact.
    public float Friction = 0.6f;

    /// Fixed steps run so far.
    public long StepCount { get; private set; }

    /// Colliders that take part now (active, enabled, not removed).
    public int ColliderCount => _colliders.Count;

    /// Rigid bodies that take part now.
    public int BodyCount => _bodies.Count;

    internal void Add(Collider c)
    {
        if (c._state.World == this) return;
        c._state.World = this;
        c._state.Id = ++_nextId;
        c._state.Index = _colliders.Count;
        _colliders.Add(c);
        if (_entries.Length < _colliders.Count) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[c._state.Index] = new ColliderEntry { Collider = c, Transform = c.Transform, Cached = c is MeshCollider, Version = int.MinValue };
        _registrationVersion++;
        WakeBodiesNear(c.WorldBounds);
    }

    internal void Remove(Collider c)
    {
        if (c._state.World != this) return;
        var bounds = c.WorldBounds;
        int index = c._state.Index;
        _colliders.RemoveAt(index);
        Array.Copy(_entries, index + 1, _entries, index, _colliders.Count - index);
        _entries[_colliders.Count] = default;
        for (int i = index; i < _colliders.Count; i++) _colliders[i]._state.Index = i;
        c._state.World = null;
        c._state.Index = -1;
        _registrationVersion++;
        WakeBodiesNear(bounds);
    }

    internal void Add(Rigidbody b)
    {
        if (b._state.World == this) return;
        var s = b._state;
        s.World = this;
        s.WrittenTransform = null;
        s.KinematicPrevious = b.Transform.Position;
        s.KinematicVelocity = Vector3.Zero;
        s.Sleeping = false;
        s.RestSteps = 0;
        _bodies.Add(b);
        _registrationVersion++;
    }

    internal void Remove(Rigidbody b)
    {
        if (b._state.World != this) return;
        _bodies.Remove(b);
        b._state.World = null;
        b._state.SolverIndex = -1;
        _registrationVersion++;
    }

    /// The collider's world bounds changed without its transform moving (its mesh was assigned).
    internal void Invalidate(Collider c)
    {
        if (c._state.World == this) _entries[c._state.Index].Version = int.MinValue;
    }

    /// World bounds of the i-th registered collider.
    Bounds BoundsAt(int i)
    {
        ref var e = ref _entries[i];
        if (!e.Cached) return e.Collider.WorldBounds;
        int v = e.Transform.Version;
        if (v != e.Version)
        {
            e.Bounds = e.Collider.WorldBounds;
            e.Version = v;
        }
        return e.Bounds;
    }

    void Clear()
    {
        foreach (var c in _colliders) c._state.World = null;
        foreach (var b in _bodies) b._state.World = null;
        _colliders.Clear();
        Array.Clear(_entries);
        _bodies.Clear();
        _touching.Clear();
    }

    /// Wakes the sleeping bodies whose colliders touch the box (its support may have changed).
    internal void WakeBodiesNear(Bounds bounds)
    {
        if (bounds.IsEmpty) return;
        var grown = new Bounds(bounds.Min - new Vector3(0.1f), bounds.Max + new Vector3(0.1f));
        foreach (var b in _bodies)
        {
            if (!b._state.Sleeping) continue;
            foreach (var c in CollidersOf(b))
                if (c.WorldBounds.Intersects(grown)) { b.WakeUp(); break; }
        }
    }

    /// The registered colliders on a body's object, refreshed when registrations change.
    internal List<Collider> CollidersOf(Rigidbody b)
    {
        var s = b._state;
        if (s.CollidersVersion == _registrationVersion) return s.Colliders;
        s.Colliders.Clear();
        var comps = b.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._state.World == this) s.Colliders.Add(c);
        s.CollidersVersion = _registrationVersion;
        return s.Colliders;
    }

    void FrameStep()
    {
        float dt = _host.Clock.FixedFrameTime;
        if (dt <= 0) return;
        _accumulator += _host.Clock.FrameTime;
        int steps = 0;
        while (_accumulator >= dt - 1e-6 && steps < MaxStepsPerFrame)
        {
            _accumulator -= dt;
            Step(dt);
            steps++;
        }
        if (_accumulator > dt) _accumulator = 0;
    }

    /// Nearest non-trigger collider hit by the ray within maxDistance.
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !float.IsFinite(len) || !(maxDistance >= 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var d = direction / len;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        float best = maxDistance;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (!SlabHits(origin, inv, BoundsAt(i), best)) continue;
            var c = _colliders[i];
            if (c.isTrigger) continue;
            if (c.RaycastWorld(origin, d, best, out float t, out var n) && (bestCollider == null || t < best))
            {
                best = t; bestCollider = c; bestNormal = n;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(origin + d * best, bestNormal, best, bestCollider);
        return true;
    }

    static bool SlabHits(Vector3 o, Vector3 inv, Bounds b, float maxT)
    {
        if (b.IsEmpty) return false;
        float t1 = (b.Min.X - o.X) * inv.X, t2 = (b.Max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (b.Min.Y - o.Y) * inv.Y; t2 = (b.Max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (b.Min.Z - o.Z) * inv.Z; t2 = (b.Max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // A zero direction component gives NaN for a box edge exactly at the origin: count that as a hit.
        if (float.IsNaN(tmin) || float.IsNaN(tmax)) return true;
        return tmax >= MathF.Max(tmin, 0) - 1e-4f && tmin <= maxT + 1e-4f;
    }

    /// Gathers the blocking surfaces of every non-trigger collider touching the box, except those on the
    /// excluded object and below it.
    internal void GatherObstacles(Bounds region, SceneObject? exclude, ObstacleSet set)
    {
        set.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (!BoundsAt(i).Intersects(region)) continue;
            var c = _colliders[i];
            if (c.isTrigger) continue;
            if (exclude != null && c.Object.IsSelfOrDescendantOf(exclude)) continue;
            c.AddObstacles(region, set, set.AddOwner(c));
        }
    }
}
