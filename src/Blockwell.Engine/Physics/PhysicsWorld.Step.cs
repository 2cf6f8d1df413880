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

    /// Runs one fixed step of dt game seconds (the frame's physics stage calls this).
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        StepCount++;
        PrepareBodies(dt);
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

    void FindContacts(int i, float dt)
    {
        var body = _sb[i].Body;
        var own = CollidersOf(body);
        if (own.Count == 0) return;
        var x = _sb[i].X; var q = _sb[i].Q; var scale = _sb[i].Scale;
        var bounds = Bounds.Empty;
        float extent = 0;
        foreach (var col in own)
        {
            if (!col.ShapeAt(x, q, scale, out var box, out var cap, out bool isBox)) continue;
            var b = isBox ? box.Bounds : cap.Bounds;
            bounds.Encapsulate(b.Min); bounds.Encapsulate(b.Max);
        }
        if (bounds.IsEmpty) return;
        extent = (bounds.Max - bounds.Min).Length() * 0.5f;
        float reach = Margin + (_sb[i].V.Length() + _sb[i].W.Length() * extent) * dt;
        var region = new Bounds(bounds.Min - new Vector3(reach), bounds.Max + new Vector3(reach));
        for (int k = 0; k < _colliders.Count; k++)
        {
            var other = _colliders[k];
            if (other.Object == body.Object) continue;
            if (!other.WorldBounds.Intersects(region)) continue;
            var otherBody = other.AttachedRigidbody;
            int bIndex = -1;
            var velB = Vector3.Zero;
            bool sleepingBody = false;
            if (otherBody != null && otherBody._state.World == this)
            {
                if (otherBody.isKinematic) velB = otherBody._state.KinematicVelocity;
                else if (otherBody._state.SolverIndex >= 0)
                {
                    if (otherBody._state.SolverIndex < i) continue;   // that body already paired with this one
                    bIndex = otherBody._state.SolverIndex;
                }
                else sleepingBody = true;
            }
            else if (other is CharacterController cc) velB = cc.velocity;
            float otherReach = reach + (bIndex >= 0 ? _sb[bIndex].V.Length() * dt : velB.Length() * dt);
            _bodyObstacles.Clear();
            other.AddObstacles(new Bounds(region.Min - new Vector3(otherReach - reach), region.Max + new Vector3(otherReach - reach)),
                _bodyObstacles, _bodyObstacles.AddOwner(other));
            if (_bodyObstacles.Faces.Count == 0 && _bodyObstacles.Capsules.Count == 0) continue;
            foreach (var col in own)
            {
                if (!col.ShapeAt(x, q, scale, out var box, out var cap, out bool isBox)) continue;
                bool trigger = col.isTrigger || other.isTrigger;
                _points.Clear();
                Collect(isBox, box, cap, trigger ? 0f : otherReach);
                if (_points.Count == 0) continue;
                if (trigger)
                {
                    float min = float.MaxValue;
                    foreach (var p in _points) min = MathF.Min(min, p.Separation);
                    if (min > 0) continue;
                    int pi = PairFor(col, other, body, otherBody, _points[0], _sb[i].V - velB, true);
                    var rec = _pairs[pi];
                    rec.MinSeparation = MathF.Min(rec.MinSeparation, min);
                    _pairs[pi] = rec;
                    continue;
                }
                foreach (var p in _points)
                {
                    int pair = PairFor(col, other, body, otherBody, p, _sb[i].V - (bIndex >= 0 ? _sb[bIndex].V : velB), false);
                    AddConstraint(i, bIndex, velB, p, pair);
                    if (sleepingBody && p.Separation < Slop && _sb[i].V.LengthSquared() > SleepSpeed * SleepSpeed) _toWake.Add(otherBody!);
                }
            }
        }
    }

    /// Narrow phase of one body shape against the gathered obstacles, into _points.
    void Collect(bool isBox, in BoxShape box, in CapsuleShape cap, float maxSep)
    {
        var sb = isBox ? box.Bounds : cap.Bounds;
        var min = sb.Min - new Vector3(maxSep); var max = sb.Max + new Vector3(maxSep);
        var faces = _bodyObstacles.Faces;
        for (int f = 0; f < faces.Count; f++)
        {
            var face = faces[f];
            if (!face.Overlaps(min, max)) continue;
            if (isBox) Narrowphase.BoxFace(box, face, maxSep, _points);
            else Narrowphase.CapsuleFace(cap, face, maxSep, _points);
        }
        var caps = _bodyObstacles.Capsules;
        for (int c = 0; c < caps.Count; c++)
        {
            var shape = caps[c].Shape;
            if (isBox) Narrowphase.BoxCapsule(box, shape, maxSep, _points);
            else if (Narrowphase.CapsuleCapsuleContact(cap, shape, out var contact) && contact.Separation <= maxSep) _points.Add(contact);
        }
    }

    static long Key(Collider a, Collider b)
    {
        int x = a._state.Id, y = b._state.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    int PairFor(Collider a, Collider b, Rigidbody bodyA, Rigidbody? bodyB, in ContactPoint p, Vector3 relVel, bool trigger)
    {
        long key = Key(a, b);
        if (_pairIndex.TryGetValue(key, out int index)) return index;
        _pairs.Add(new ContactPair
        {
            A = a, B = b, BodyA = bodyA, BodyB = bodyB, Point = p.Point, Normal = p.Normal,
            RelativeVelocity = relVel, MinSeparation = float.MaxValue, Trigger = trigger,
        });
        _pairIndex[key] = _pairs.Count - 1;
        return _pairs.Count - 1;
    }

    void AddConstraint(int a, int b, Vector3 velB, in ContactPoint p, int pair)
    {
        if (_csCount == _cs.Length) Array.Resize(ref _cs, _cs.Length * 2);
        ref var c = ref _cs[_csCount++];
        c.A = a; c.B = b; c.VelB = velB; c.Pair = pair;
        c.Point = p.Point; c.Normal = p.Normal; c.Separation = p.Separation;
    }

    Vector3 RelativeVelocity(in ContactConstraint c)
    {
        ref var a = ref _sb[c.A];
        var v = a.V + Vector3.Cross(a.W, c.RA);
        if (c.B >= 0)
        {
            ref var b = ref _sb[c.B];
            return v - b.V - Vector3.Cross(b.W, c.RB);
        }
        return v - c.VelB;
    }

    float EffectiveMass(in ContactConstraint c, Vector3 dir)
    {
        ref var a = ref _sb[c.A];
        float k = a.InvMass + Vector3.Dot(dir, Vector3.Cross(a.ApplyInvInertia(Vector3.Cross(c.RA, dir)), c.RA));
        if (c.B >= 0)
        {
            ref var b = ref _sb[c.B];
            k += b.InvMass + Vector3.Dot(dir, Vector3.Cross(b.ApplyInvInertia(Vector3.Cross(c.RB, dir)), c.RB));
        }
        return k > 1e-12f ? 1f / k : 0f;
    }

    void PrepareConstraints(float dt)
    {
        for (int i = 0; i < _csCount; i++)
        {
            ref var c = ref _cs[i];
            c.RA = c.Point - _sb[c.A].X;
            c.RB = c.B >= 0 ? c.Point - _sb[c.B].X : Vector3.Zero;
            var n = c.Normal;
            var vr = RelativeVelocity(c);
            var vt = vr - n * Vector3.Dot(vr, n);
            c.T1 = vt.LengthSquared() > 1e-8f ? Vector3.Normalize(vt)
                : Vector3.Normalize(MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
            c.T2 = Vector3.Cross(n, c.T1);
            c.MassN = EffectiveMass(c, n);
            c.MassT1 = EffectiveMass(c, c.T1);
            c.MassT2 = EffectiveMass(c, c.T2);
            // A gap may close within the step (down to the slop); a deeper overlap is pushed out separately.
            float room = c.Separation + Slop;
            c.Bias = room > 0 ? -room / dt : 0;
            c.PushBias = room < 0 ? MathF.Min(-room * PushFactor / dt, MaxPushSpeed) : 0;
            c.Jn = c.Jt1 = c.Jt2 = c.Jp = 0;
        }
    }

    void ApplyImpulse(in ContactConstraint c, Vector3 impulse)
    {
        ref var a = ref _sb[c.A];
        a.V += impulse * a.InvMass;
        a.W += a.ApplyInvInertia(Vector3.Cross(c.RA, impulse));
        if (c.B < 0) return;
        ref var b = ref _sb[c.B];
        b.V -= impulse * b.InvMass;
        b.W -= b.ApplyInvInertia(Vector3.Cross(c.RB, impulse));
    }

    void SolveVelocities()
    {
        for (int i = 0; i < _csCount; i++)
        {
            ref var c = ref _cs[i];
            float vn = Vector3.Dot(RelativeVelocity(c), c.Normal);
            float old = c.Jn;
            c.Jn = MathF.Max(old + c.MassN * (c.Bias - vn), 0);
            ApplyImpulse(c, c.Normal * (c.Jn - old));

            float limit = Friction * c.Jn;
            var vr = RelativeVelocity(c);
            old = c.Jt1;
            c.Jt1 = Math.Clamp(old - c.MassT1 * Vector3.Dot(vr, c.T1), -limit, limit);
            ApplyImpulse(c, c.T1 * (c.Jt1 - old));
            vr = RelativeVelocity(c);
            old = c.Jt2;
            c.Jt2 = Math.Clamp(old - c.MassT2 * Vector3.Dot(vr, c.T2), -limit, limit);
            ApplyImpulse(c, c.T2 * (c.Jt2 - old));
        }
    }

    void SolvePush()
    {
        for (int i = 0; i < _csCount; i++)
        {
            ref var c = ref _cs[i];
            if (c.PushBias <= 0 && c.Jp <= 0) continue;
            ref var a = ref _sb[c.A];
            var v = a.Vp + Vector3.Cross(a.Wp, c.RA);
            if (c.B >= 0) v -= _sb[c.B].Vp + Vector3.Cross(_sb[c.B].Wp, c.RB);
            float vn = Vector3.Dot(v, c.Normal);
            float old = c.Jp;
            c.Jp = MathF.Max(old + c.MassN * (c.PushBias - vn), 0);
            var impulse = c.Normal * (c.Jp - old);
            a.Vp += impulse * a.InvMass;
            a.Wp += a.ApplyInvInertia(Vector3.Cross(c.RA, impulse));
            if (c.B >= 0)
            {
                ref var b = ref _sb[c.B];
                b.Vp -= impulse * b.InvMass;
                b.Wp -= b.ApplyInvInertia(Vector3.Cross(c.RB, impulse));
            }
        }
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
