/*
 * Turns the bodies in _sb into contact constraints and solves them in place. FindContacts runs for
 * one body at a time, writing pair records to _pairs and constraints to _cs, which point back at
 * bodies by their index in _sb, so that order must hold until solving ends. PrepareConstraints
 * must follow once the contacts are gathered, because it fills the arms, masses and targets that
 * both solvers read. SolveVelocities and SolvePush each make one sweep per call, the first
 * changing V and W, the second only Vp and Wp. The lists _candidates, _bodyObstacles and _points
 * are shared scratch space, overwritten for each body or collider.
 */
using System.Numerics;

namespace Blockwell.Engine;

// Contacts of the fixed step: the obstacles near each awake body, the narrow phase, and the sequential-impulse
// solver (normal and friction impulses, then a separate push-out of overlaps that only moves the bodies).
public sealed partial class PhysicsWorld
{
    void FindContacts(int i, float dt)
    {
        var body = _sb[i].Body;
        var own = CollidersOf(body);
        if (own.Count == 0) return;
        var x = _sb[i].X; var q = _sb[i].Q; var scale = _sb[i].Scale;
        var bounds = Bounds.Empty;
        foreach (var col in own)
        {
            if (!col.ShapeAt(x, q, scale, out var box, out var cap, out bool isBox)) continue;
            var b = isBox ? box.Bounds : cap.Bounds;
            bounds.Encapsulate(b.Min); bounds.Encapsulate(b.Max);
        }
        if (bounds.IsEmpty) return;
        float extent = (bounds.Max - bounds.Min).Length() * 0.5f;
        // The reach is Margin plus how far a surface point may travel in the step, with half the
        // diagonal of the bounds as the lever arm for spin. At speed 6, spin 2, extent 0.5 and dt
        // 0.02 that adds (6 + 1) * 0.02 = 0.14.
        float reach = Margin + (_sb[i].V.Length() + _sb[i].W.Length() * extent) * dt;
        var region = new Bounds(bounds.Min - new Vector3(reach), bounds.Max + new Vector3(reach));
        _grid.Query(region, _candidates);
        for (int n = 0; n < _candidates.Count; n++)
        {
            var other = _colliders[_candidates[n]];
            if (other.Object == body.Object) continue;
            CandidatePairs++;
            var otherBody = other.AttachedRigidbody;
            int bIndex = -1;
            var velB = Vector3.Zero;
            bool sleepingBody = false;
            if (otherBody != null && otherBody._state.World == this)
            {
                // A kinematic body keeps bIndex at -1, so it enters the solver only as a given
                // velocity that impulses can't change. A sleeping body also keeps -1, with zero
                // velocity, and so acts as immovable here.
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
            // The region already includes reach, so it grows only by the other collider's own
            // travel.
            other.AddObstacles(new Bounds(region.Min - new Vector3(otherReach - reach), region.Max + new Vector3(otherReach - reach)),
                _bodyObstacles, _bodyObstacles.AddOwner(other));
            if (_bodyObstacles.Faces.Count == 0 && _bodyObstacles.Capsules.Count == 0) continue;
            foreach (var col in own)
            {
                if (!col.ShapeAt(x, q, scale, out var box, out var cap, out bool isBox)) continue;
                if (col.isTrigger || other.isTrigger)
                {
                    // Triggers record a pair but add no constraint, so they never push anything.
                    if (!Overlap(isBox, box, cap, other, out var contact)) continue;
                    int pi = PairFor(col, other, body, otherBody, contact, _sb[i].V - velB, true);
                    var rec = _pairs[pi];
                    rec.MinSeparation = -1;
                    _pairs[pi] = rec;
                    continue;
                }
                _points.Clear();
                Collect(isBox, box, cap, otherReach);
                if (_points.Count == 0) continue;
                foreach (var p in _points)
                {
                    int pair = PairFor(col, other, body, otherBody, p, _sb[i].V - (bIndex >= 0 ? _sb[bIndex].V : velB), false);
                    AddConstraint(i, bIndex, velB, p, pair);
                    // Touching alone doesn't wake a sleeper: the gap must be under Slop and this
                    // body must have had more than SleepSpeed in StartV. Otherwise a body settling
                    // against a sleeping one would keep rousing it.
                    if (sleepingBody && p.Separation < Slop && _sb[i].StartV.LengthSquared() > SleepSpeed * SleepSpeed) _toWake.Add(otherBody!);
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

    /// Whether a body shape and a collider share volume (for triggers, whose insides count too).
    bool Overlap(bool isBox, in BoxShape box, in CapsuleShape cap, Collider other, out ContactPoint contact)
    {
        var ot = other.Transform;
        var center = isBox ? box.Center : (cap.P0 + cap.P1) * 0.5f;
        contact = default;
        // Shapes that ShapeAt can express are tested as solids, comparing squared distances with
        // squared radii. The contact is nominal: it lies midway between the centres, and its
        // separation of -1 is a marker, not a measured depth.
        if (other.ShapeAt(ot.Position, ot.Rotation, ot.LossyScale, out var obox, out var ocap, out bool oIsBox))
        {
            bool hit;
            if (isBox && oIsBox) hit = Geometry.BoxesOverlap(box, obox);
            else if (isBox) hit = Geometry.SegmentBox(ocap.P0, ocap.P1, box, out _, out _) <= ocap.Radius * ocap.Radius;
            else if (oIsBox) hit = Geometry.SegmentBox(cap.P0, cap.P1, obox, out _, out _) <= cap.Radius * cap.Radius;
            else hit = Geometry.SegmentSegment(cap.P0, cap.P1, ocap.P0, ocap.P1, out _, out _) <= (cap.Radius + ocap.Radius) * (cap.Radius + ocap.Radius);
            if (!hit) return false;
            var oc = oIsBox ? obox.Center : (ocap.P0 + ocap.P1) * 0.5f;
            var d = center - oc;
            contact = new ContactPoint((center + oc) * 0.5f, d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY, -1);
            return true;
        }
        // A mesh trigger: its faces, touched from their front.
        _points.Clear();
        // This reads _bodyObstacles, so the caller must have gathered the faces of this same
        // collider just before.
        Collect(isBox, box, cap, 0);
        foreach (var p in _points)
            if (p.Separation <= 0) { contact = p; return true; }
        return false;
    }

    /// <summary>
    /// The smaller id goes in the high half, so both orders of a pair give one key: ids 7 and 3
    /// give (3 &lt;&lt; 32) | 7 either way. The uint cast stops a negative low id from
    /// sign-extending over the high half.
    /// </summary>
    static long Key(Collider a, Collider b)
    {
        int x = a._state.Id, y = b._state.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>
    /// Gives the index of the pair's record, creating it on first sight. Later points of the same
    /// pair get the same index and leave the first point, normal and velocity as they were.
    /// </summary>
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

    /// <summary>
    /// Slots of _cs are reused, so fields not set here hold old values until PrepareConstraints.
    /// Growing replaces the array, so no ref into _cs may be kept across this call.
    /// </summary>
    void AddConstraint(int a, int b, Vector3 velB, in ContactPoint p, int pair)
    {
        if (_csCount == _cs.Length) Array.Resize(ref _cs, _cs.Length * 2);
        ref var c = ref _cs[_csCount++];
        c.A = a; c.B = b; c.VelB = velB; c.Pair = pair;
        c.Point = p.Point; c.Normal = p.Normal; c.Separation = p.Separation;
    }

    /// <summary>
    /// Velocity of A's contact point as seen from B, or from VelB when there is no solver body.
    /// Since normals point toward A, a negative part along the normal means closing.
    /// </summary>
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

    /// <summary>
    /// The impulse along dir that changes the relative velocity there by one unit. For an InvMass
    /// of 0.5 pushed through its centre against an immovable obstacle, k is 0.5 and the result 2.
    /// Zero means nothing can move, which turns the constraint off.
    /// </summary>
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
            // The first tangent follows the sliding direction. Without sliding any perpendicular
            // will do, and UnitY replaces UnitX when the normal is nearly along X, where the cross
            // product would shrink toward zero.
            c.T1 = vt.LengthSquared() > 1e-8f ? Vector3.Normalize(vt)
                : Vector3.Normalize(MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
            c.T2 = Vector3.Cross(n, c.T1);
            c.MassN = EffectiveMass(c, n);
            c.MassT1 = EffectiveMass(c, c.T1);
            c.MassT2 = EffectiveMass(c, c.T2);
            // A gap may close within the step (down to the slop); a deeper overlap is pushed out separately.
            float room = c.Separation + Slop;
            // With a gap of 0.02, a Slop of 0.005 and dt 0.02, Bias is -0.025 / 0.02 = -1.25, so
            // closing at up to 1.25 goes unopposed.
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
            // The running total is clamped, not the change, so a later sweep can take back impulse
            // but never pull. From 5, a correction of -8 gives 0 and applies -5.
            c.Jn = MathF.Max(old + c.MassN * (c.Bias - vn), 0);
            ApplyImpulse(c, c.Normal * (c.Jn - old));

            // Friction is bounded by the normal impulse just solved, so the normal must come
            // first; with none, the limit is zero.
            float limit = Friction * c.Jn;
            var vr = RelativeVelocity(c);
            old = c.Jt1;
            c.Jt1 = Math.Clamp(old - c.MassT1 * Vector3.Dot(vr, c.T1), -limit, limit);
            ApplyImpulse(c, c.T1 * (c.Jt1 - old));
            // Read again because the impulse along T1 has already changed both bodies' velocities.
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
            // Jp starts at zero and grows only past this check, so contacts without excess overlap
            // take no part in the push.
            if (c.PushBias <= 0 && c.Jp <= 0) continue;
            ref var a = ref _sb[c.A];
            var v = a.Vp + Vector3.Cross(a.Wp, c.RA);
            if (c.B >= 0) v -= _sb[c.B].Vp + Vector3.Cross(_sb[c.B].Wp, c.RB);
            float vn = Vector3.Dot(v, c.Normal);
            float old = c.Jp;
            // Aims for a separating speed of PushBias, with the same clamped total as the velocity
            // solver. Keeping it in Vp and Wp stops the correction from adding to the bodies' real
            // velocity.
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
}
