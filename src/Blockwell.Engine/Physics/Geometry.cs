using System.Numerics;

namespace Blockwell.Engine;

/// Closest points and ray tests between the physics layer's shapes.
internal static class Geometry
{
    const float Eps = 1e-7f;

    /// Parameter in [0, 1] of the point of segment a-b nearest to p.
    public static float ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        return len2 < Eps ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
    }

    /// Closest points of segments p1-q1 and p2-q2; returns the squared distance between them.
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { s = t = 0; }
        else if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// Whether a point of the face's plane lies inside the face (within tolerance along the edges).
    public static bool InsidePolygon(in Face f, Vector3 q, float tolerance = 1e-5f)
    {
        for (int i = 0; i < f.Count; i++)
        {
            var a = f[i]; var b = f[(i + 1) % f.Count];
            var edge = b - a;
            var inward = Vector3.Cross(f.Normal, edge);
            float len = inward.Length();
            if (len < Eps) continue;
            if (Vector3.Dot(q - a, inward) < -tolerance * len) return false;
        }
        return true;
    }

    /// The point of the face nearest to p.
    public static Vector3 ClosestOnPolygon(in Face f, Vector3 p)
    {
        var q = p - f.Normal * f.PlaneDistance(p);
        if (InsidePolygon(f, q, 0f)) return q;
        float best = float.MaxValue;
        var result = q;
        for (int i = 0; i < f.Count; i++)
        {
            var a = f[i]; var b = f[(i + 1) % f.Count];
            var c = a + (b - a) * ClosestOnSegment(p, a, b);
            float d = (c - p).LengthSquared();
            if (d < best) { best = d; result = c; }
        }
        return result;
    }

    /// Closest points of segment p0-p1 and the face; returns the squared distance (0 when the segment crosses it).
    public static float SegmentPolygon(Vector3 p0, Vector3 p1, in Face f, out Vector3 onSegment, out Vector3 onFace)
    {
        float d0 = f.PlaneDistance(p0), d1 = f.PlaneDistance(p1);
        if ((d0 <= 0 && d1 >= 0) || (d0 >= 0 && d1 <= 0))
        {
            float denom = d0 - d1;
            var x = MathF.Abs(denom) < Eps ? p0 : p0 + (p1 - p0) * (d0 / denom);
            if (MathF.Abs(denom) >= Eps && InsidePolygon(f, x, 0f)) { onSegment = onFace = x; return 0f; }
        }
        float best = float.MaxValue;
        onSegment = p0; onFace = p0;
        // An end point above the inside of the face.
        var q0 = p0 - f.Normal * d0;
        if (InsidePolygon(f, q0, 0f)) { best = d0 * d0; onSegment = p0; onFace = q0; }
        var q1 = p1 - f.Normal * d1;
        if (d1 * d1 < best && InsidePolygon(f, q1, 0f)) { best = d1 * d1; onSegment = p1; onFace = q1; }
        for (int i = 0; i < f.Count; i++)
        {
            float d = SegmentSegment(p0, p1, f[i], f[(i + 1) % f.Count], out var cs, out var cf);
            if (d < best) { best = d; onSegment = cs; onFace = cf; }
        }
        return best;
    }

    /// Point of segment p0-p1 nearest to the box, and the box point nearest to it; returns the squared distance.
    public static float SegmentBox(Vector3 p0, Vector3 p1, in BoxShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        // The distance to a convex set along a segment is convex in the parameter: a ternary search finds its minimum.
        float lo = 0, hi = 1;
        var d = p1 - p0;
        if (d.LengthSquared() > Eps)
        {
            for (int i = 0; i < 24; i++)
            {
                float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
                var a = p0 + d * m1; var b = p0 + d * m2;
                float da = (box.ClosestPoint(a, out _) - a).LengthSquared();
                float db = (box.ClosestPoint(b, out _) - b).LengthSquared();
                if (da <= db) hi = m2; else lo = m1;
            }
        }
        onSegment = p0 + d * ((lo + hi) * 0.5f);
        onBox = box.ClosestPoint(onSegment, out _);
        return (onBox - onSegment).LengthSquared();
    }

    /// For a point inside the box: the outward axis of the nearest box face and the depth below it.
    public static Vector3 ShallowestExit(in BoxShape box, Vector3 p, out float depth)
    {
        var d = p - box.Center;
        depth = float.MaxValue;
        var n = box.Y;
        for (int i = 0; i < 3; i++)
        {
            var ax = box.Axis(i);
            float c = Vector3.Dot(d, ax), h = box.HalfOf(i);
            if (h - c < depth) { depth = h - c; n = ax; }
            if (h + c < depth) { depth = h + c; n = -ax; }
        }
        return n;
    }

    /// Whether two oriented boxes overlap (separating-axis test over their 15 candidate axes).
    public static bool BoxesOverlap(in BoxShape a, in BoxShape b)
    {
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(a, b, a.Axis(i), d)) return false;
            if (Separates(a, b, b.Axis(i), d)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var l = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (l.LengthSquared() > 1e-10f && Separates(a, b, Vector3.Normalize(l), d)) return false;
            }
        return true;
    }

    static bool Separates(in BoxShape a, in BoxShape b, Vector3 axis, Vector3 d) =>
        MathF.Abs(Vector3.Dot(d, axis)) > a.ProjectedRadius(axis) + b.ProjectedRadius(axis);

    /// Ray against the front of a triangle whose corners run clockwise seen from the front.
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (det <= 1e-12f) return false;   // parallel, or seen from the back
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -1e-6f || u > 1 + 1e-6f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -1e-6f || u + v > 1 + 1e-6f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0 && t <= maxT;
    }

    /// Ray against an oriented box from outside; a ray starting inside does not hit it.
    public static bool RayBox(Vector3 o, Vector3 d, in BoxShape box, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var rel = o - box.Center;
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = -1; float nearSign = 0;
        for (int i = 0; i < 3; i++)
        {
            var ax = box.Axis(i);
            float h = box.HalfOf(i), oi = Vector3.Dot(rel, ax), di = Vector3.Dot(d, ax);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float t1 = (-h - oi) / di, t2 = (h - oi) / di;
            float sign = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1; }
            if (t1 > tNear) { tNear = t1; nearAxis = i; nearSign = sign; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (nearAxis < 0 || tNear < 0 || tNear > maxT) return false;
        t = tNear;
        normal = box.Axis(nearAxis) * nearSign;
        return true;
    }

    /// Ray against a sphere from outside.
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float r, float maxT, out float t)
    {
        t = 0;
        var m = o - center;
        float c = m.LengthSquared() - r * r;
        if (c <= 0) return false;   // starts inside
        float b = Vector3.Dot(m, d);
        if (b > 0) return false;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0 && t <= maxT;
    }

    /// Ray against a capsule from outside; returns the hit distance and the outward normal.
    public static bool RayCapsule(Vector3 o, Vector3 d, in CapsuleShape cap, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var axis = cap.P1 - cap.P0;
        float len2 = axis.LengthSquared();
        float r2 = cap.Radius * cap.Radius;
        var onAxis = cap.P0 + axis * ClosestOnSegment(o, cap.P0, cap.P1);
        if ((o - onAxis).LengthSquared() <= r2) return false;   // starts inside
        float best = float.MaxValue;
        if (len2 > Eps)
        {
            // The infinite cylinder, kept where the hit lies between the end caps.
            float len = MathF.Sqrt(len2);
            var n = axis / len;
            var m = o - cap.P0;
            var dp = d - n * Vector3.Dot(d, n);
            var mp = m - n * Vector3.Dot(m, n);
            float a = dp.LengthSquared(), b = Vector3.Dot(mp, dp), c = mp.LengthSquared() - r2;
            if (a > Eps)
            {
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    float along = Vector3.Dot(m + d * tc, n);
                    if (tc >= 0 && along >= 0 && along <= len) best = tc;
                }
            }
        }
        if (RaySphere(o, d, cap.P0, cap.Radius, maxT, out float ts) && ts < best) best = ts;
        if (RaySphere(o, d, cap.P1, cap.Radius, maxT, out ts) && ts < best) best = ts;
        if (best > maxT) return false;
        t = best;
        var p = o + d * t;
        var core = cap.P0 + axis * ClosestOnSegment(p, cap.P0, cap.P1);
        normal = Vector3.Normalize(p - core);
        return true;
    }
}
