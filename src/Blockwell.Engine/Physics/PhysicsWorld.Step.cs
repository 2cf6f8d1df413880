using System.Numerics;

namespace Blockwell.Engine;

// The fixed step: bodies under gravity and drag, contacts found ahead of the motion, a sequential-impulse
// solver with friction, push-out of overlaps, sleep, and collision-begin hooks.
public sealed partial class PhysicsWorld
{
    const float Margin = 0.02f;          // contacts are looked for this far beyond the step's motion
    const float Slop = 0.005f;           // bodies settle this deep into what carries them
    const float PushFactor = 0.2f;       // share of a deeper overlap removed per step
    const float MaxPushSpeed = 4f;
    const float SleepSpeed = 0.05f;
    const int SleepSteps = 10;
    const float StayTolerance = 0.02f;   // a touching pair keeps touching while its gap stays below this

    SolverBody[] _sb = new SolverBody[16];
    int _sbCount;
    ContactConstraint[] _cs = new ContactConstraint[128];
    int _csCount;
    readonly List<ContactPair> _pairs = new();
    readonly Dictionary<long, int> _pairIndex = new();
    Dictionary<long, ContactPair> _touching = new();
    Dictionary<long, ContactPair> _nextTouching = new();
    readonly List<ContactPair> _begins = new();
    readonly ObstacleSet _bodyObstacles = new();
    readonly List<ContactPoint> _points = new();
    readonly List<Rigidbody> _toWake = new();
    readonly List<Component> _hookTargets = new();
    readonly ColliderGrid _grid = new();
    readonly List<int> _candidates = new();

    /// Body-and-collider pairs the broad phase has handed to the narrow phase so far.
    internal long CandidatePairs { get; private set; }

    /// Collider bounds the broad phase has compared with the bodies' contact regions so far.
    internal long BroadphaseTests => _grid.BoundsTests;

    /// Runs one fixed step of dt game seconds (the frame's physics stage calls this).
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        StepCount++;
        PrepareBodies(dt);
        if (_sbCount > 0) BuildGrid();   // only awake bodies search for contacts
        _csCount = 0;
        _pairs.Clear();
        _pairIndex.Clear();
        _toWake.Clear();
        for (int i = 0; i < _sbCount; i++) FindContacts(i, dt);
        PrepareConstraints(dt);
        for (int it = 0; it < SolverIterations; it++) SolveVelocities();
        for (int it = 0; it < SolverIterations; it++) SolvePush();
        Integrate(dt);
        MeasureSeparations(dt);
        FinishBodies();
        foreach (var b in _toWake) b.WakeUp();
        UpdateTouching();
        DispatchBegins();
    }

    /// The world bounds of every collider at the start of the step, for the bodies' contact searches.
    void BuildGrid()
    {
        _grid.Begin(_colliders.Count);
        for (int i = 0; i < _colliders.Count; i++) _grid.Set(i, BoundsAt(i));
    }

    void PrepareBodies(float dt)
    {
        _sbCount = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var s = b._state;
            s.SolverIndex = -1;
            var t = b.Transform;
            bool moved = s.WrittenTransform != t || s.WrittenVersion != t.Version;
            if (b.isKinematic)
            {
                var p = t.Position;
                s.KinematicVelocity = (p - s.KinematicPrevious) / dt;
                s.KinematicPrevious = p;
                // Bodies asleep on or beside a moving kinematic body must take part again.
                if (s.KinematicVelocity != Vector3.Zero)
                    foreach (var c in CollidersOf(b)) WakeBodiesNear(c.WorldBounds);
                continue;
            }
            if (moved) b.WakeUp();
            if (s.Sleeping)
            {
                if (b.velocity == Vector3.Zero && b.angularVelocity == Vector3.Zero && s.Force == Vector3.Zero) continue;
                b.WakeUp();
            }
            if (_sbCount == _sb.Length) Array.Resize(ref _sb, _sb.Length * 2);
            ref var sb = ref _sb[_sbCount];
            sb.Body = b;
            sb.X = t.Position;
            sb.Q = t.Rotation;
            sb.Scale = t.LossyScale;
            float mass = b.mass > 1e-6f ? b.mass : 1e-6f;
            sb.InvMass = 1f / mass;
            sb.InvInertia = b.freezeRotation ? Vector3.Zero : InverseInertia(CollidersOf(b), sb.Scale, mass);
            var v = b.velocity;
            var w = b.freezeRotation ? Vector3.Zero : b.angularVelocity;
            sb.StartV = v;
            if (b.useGravity) v += Gravity * dt;
            v += s.Force * (sb.InvMass * dt);
            s.Force = Vector3.Zero;
            v *= 1f / (1f + MathF.Max(b.drag, 0) * dt);
            w *= 1f / (1f + MathF.Max(b.angularDrag, 0) * dt);
            sb.V = v; sb.W = w; sb.Vp = Vector3.Zero; sb.Wp = Vector3.Zero;
            s.SolverIndex = _sbCount++;
        }
    }

    /// Inverse inertia about the body's axes from its first collider, taken as a solid box or sphere.
    static Vector3 InverseInertia(List<Collider> colliders, Vector3 scale, float mass)
    {
        Vector3 half = new(0.5f);
        foreach (var c in colliders)
        {
            if (c.isTrigger || !c.ShapeAt(Vector3.Zero, Quaternion.Identity, scale, out var box, out var cap, out bool isBox)) continue;
            if (isBox) { half = box.Half; break; }
            if (cap.P0 == cap.P1)
            {
                float i = 0.4f * mass * cap.Radius * cap.Radius;
                return i > 0 ? new Vector3(1f / i) : Vector3.Zero;
            }
            half = Vector3.Abs(cap.P1 - cap.P0) * 0.5f + new Vector3(cap.Radius);
            break;
        }
        float k = mass / 3f;
        var inertia = new Vector3(k * (half.Y * half.Y + half.Z * half.Z), k * (half.X * half.X + half.Z * half.Z), k * (half.X * half.X + half.Y * half.Y));
        return new Vector3(inertia.X > 0 ? 1f / inertia.X : 0, inertia.Y > 0 ? 1f / inertia.Y : 0, inertia.Z > 0 ? 1f / inertia.Z : 0);
    }

    void Integrate(float dt)
    {
        for (int i = 0; i < _sbCount; i++)
        {
            ref var b = ref _sb[i];
            b.X += (b.V + b.Vp) * dt;
            if (b.InvInertia == Vector3.Zero) continue;
            var w = b.W + b.Wp;
            if (w == Vector3.Zero) continue;
            var spin = new Quaternion(w * (0.5f * dt), 0) * b.Q;
            b.Q = Quaternion.Normalize(new Quaternion(b.Q.X + spin.X, b.Q.Y + spin.Y, b.Q.Z + spin.Z, b.Q.W + spin.W));
        }
    }

    /// The gap each contact is left with, from the motion the solver gave it (the obstacle stays where it is).
    void MeasureSeparations(float dt)
    {
        for (int i = 0; i < _csCount; i++)
        {
            ref var c = ref _cs[i];
            ref var a = ref _sb[c.A];
            var v = a.V + a.Vp + Vector3.Cross(a.W + a.Wp, c.RA);
            if (c.B >= 0)
            {
                ref var b = ref _sb[c.B];
                v -= b.V + b.Vp + Vector3.Cross(b.W + b.Wp, c.RB);
            }
            float after = c.Separation + Vector3.Dot(v, c.Normal) * dt;
            var rec = _pairs[c.Pair];
            if (after < rec.MinSeparation) { rec.MinSeparation = after; _pairs[c.Pair] = rec; }
        }
    }

    void FinishBodies()
    {
        for (int i = 0; i < _sbCount; i++)
        {
            ref var sb = ref _sb[i];
            var b = sb.Body;
            var s = b._state;
            var v = sb.V; var w = sb.W;
            if (v.LengthSquared() < SleepSpeed * SleepSpeed && w.LengthSquared() < SleepSpeed * SleepSpeed) s.RestSteps++;
            else s.RestSteps = 0;
            if (s.RestSteps >= SleepSteps) { v = Vector3.Zero; w = Vector3.Zero; s.Sleeping = true; }
            b.SetMotion(v, w);
            var t = b.Transform;
            t.Position = sb.X;
            if (sb.InvInertia != Vector3.Zero) t.Rotation = sb.Q;
            s.WrittenTransform = t;
            s.WrittenVersion = t.Version;
            s.SolverIndex = -1;
            sb.Body = null!;
        }
    }

    void UpdateTouching()
    {
        _nextTouching.Clear();
        _begins.Clear();
        for (int i = 0; i < _pairs.Count; i++)
        {
            var rec = _pairs[i];
            long key = Key(rec.A, rec.B);
            bool was = _touching.ContainsKey(key);
            if (was ? rec.MinSeparation < StayTolerance : rec.MinSeparation < 0)
            {
                _nextTouching[key] = rec;
                if (!was) _begins.Add(rec);
            }
        }
        // Sleeping bodies look for no contacts; what they touched when they fell asleep they still touch.
        foreach (var kv in _touching)
        {
            if (_nextTouching.ContainsKey(kv.Key) || _pairIndex.ContainsKey(kv.Key)) continue;
            var rec = kv.Value;
            if (AtRest(rec.A, rec.BodyA) && AtRest(rec.B, rec.BodyB)) _nextTouching[kv.Key] = rec;
        }
        (_touching, _nextTouching) = (_nextTouching, _touching);
    }

    bool AtRest(Collider c, Rigidbody? body) =>
        c._state.World == this && c is not CharacterController
        && (body == null || body._state.World != this || body._state.Sleeping || body.isKinematic);

    void DispatchBegins()
    {
        for (int i = 0; i < _begins.Count; i++)
        {
            var rec = _begins[i];
            if (rec.A.IsRemoved || rec.B.IsRemoved) continue;
            Send(rec.A.Object, new Collision(rec.B, rec.Point, rec.Normal, rec.RelativeVelocity));
            Send(rec.B.Object, new Collision(rec.A, rec.Point, -rec.Normal, -rec.RelativeVelocity));
        }
        _begins.Clear();
    }

    void Send(SceneObject obj, Collision collision)
    {
        if (!obj.ActiveInHierarchy) return;
        _hookTargets.Clear();
        _hookTargets.AddRange(obj.Components);
        foreach (var c in _hookTargets)
            if (!c.IsRemoved) c.InvokeCollisionBegin(collision);
        _hookTargets.Clear();
    }
}
