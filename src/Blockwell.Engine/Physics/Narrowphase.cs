using System.Numerics;

namespace Blockwell.Engine;

/// Contact points between a moving shape (box or capsule) and an obstacle (face or capsule). Points are
/// reported while the gap is at most maxSep, so a fast body meets what lies ahead of it within the step.
internal static class Narrowphase
{
    // Faces are shrunk by this much when clipped, so shapes that only share an edge line do not touch.
    const float ClipInset = 1e-3f;
    // A face's own normal is preferred over other separating axes unless they separate this much better.
    const float FaceAxisBias = 0.02f;
    const float BoxAxisBias = 0.005f;

    /// Contacts of a box with one face; the face blocks only a box whose centre lies in front of it.
    public static void BoxFace(in BoxShape box, in Face f, float maxSep, List<ContactPoint> output)
    {
        var n = f.Normal;
        float centerDist = f.PlaneDistance(box.Center);
        if (centerDist <= 0) return;
        float sepFace = centerDist - box.ProjectedRadius(n);
        if (sepFace > maxSep) return;

        float sepBox = float.NegativeInfinity; var boxNormal = Vector3.Zero; int boxAxis = 0;
        for (int i = 0; i < 3; i++)
        {
            var u = box.Axis(i);
            float h = box.HalfOf(i), c = Vector3.Dot(box.Center, u);
            Project(f, u, out float pmin, out float pmax);
            float above = c - h - pmax, below = pmin - (c + h);
            float s = MathF.Max(above, below);
            if (s > maxSep) return;
            if (s > sepBox) { sepBox = s; boxNormal = above >= below ? u : -u; boxAxis = i; }
        }

        float sepEdge = float.NegativeInfinity; var edgeNormal = Vector3.Zero; int edgeBox = 0, edgeFace = 0;
        var centroid = f.Centroid;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < f.Count; j++)
            {
                var e = f[(j + 1) % f.Count] - f[j];
                var l = Vector3.Cross(box.Axis(i), e);
                float len = l.Length();
                if (len < 1e-4f * e.Length() || len < 1e-9f) continue;
                l /= len;
                if (Vector3.Dot(l, box.Center - centroid) < 0) l = -l;
                Project(f, l, out _, out float pmax);
                float s = Vector3.Dot(box.Center, l) - box.ProjectedRadius(l) - pmax;
                if (s > maxSep) return;
                if (s > sepEdge) { sepEdge = s; edgeNormal = l; edgeBox = i; edgeFace = j; }
            }
        }

        if (sepFace >= sepBox - FaceAxisBias && sepFace >= sepEdge - FaceAxisBias) FaceContacts(box, f, maxSep, output);
        else if (sepBox >= sepEdge - BoxAxisBias) BoxFaceContacts(box, f, boxAxis, boxNormal, maxSep, output);
        else EdgeContact(box, f, edgeBox, edgeFace, edgeNormal, sepEdge, output);
    }

    static void Project(in Face f, Vector3 axis, out float min, out float max)
    {
        min = max = Vector3.Dot(f.A, axis);
        for (int k = 1; k < f.Count; k++)
        {
            float p = Vector3.Dot(f[k], axis);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    /// The face is the reference: clip the box face that looks most against it to the face's edges.
    static void FaceContacts(in BoxShape box, in Face f, float maxSep, List<ContactPoint> output)
    {
        var n = f.Normal;
        int ia = 0; float best = -1;
        for (int i = 0; i < 3; i++)
        {
            float d = MathF.Abs(Vector3.Dot(box.Axis(i), n));
            if (d > best) { best = d; ia = i; }
        }
        var ua = box.Axis(ia);
        var fc = box.Center + ua * (Vector3.Dot(ua, n) > 0 ? -box.HalfOf(ia) : box.HalfOf(ia));
        var uj = box.Axis((ia + 1) % 3) * box.HalfOf((ia + 1) % 3);
        var uk = box.Axis((ia + 2) % 3) * box.HalfOf((ia + 2) % 3);
        Span<Vector3> a = stackalloc Vector3[12];
        Span<Vector3> b = stackalloc Vector3[12];
        a[0] = fc - uj - uk; a[1] = fc + uj - uk; a[2] = fc + uj + uk; a[3] = fc - uj + uk;
        int count = 4;
        for (int j = 0; j < f.Count && count > 0; j++)
        {
            var p0 = f[j];
            var inward = Vector3.Cross(n, f[(j + 1) % f.Count] - p0);
            float len = inward.Length();
            if (len < 1e-9f) continue;
            inward /= len;
            count = Clip(a, count, b, inward, Vector3.Dot(p0, inward) + ClipInset);
            b[..count].CopyTo(a);
        }
        int first = output.Count;
        for (int i = 0; i < count; i++)
        {
            float s = f.PlaneDistance(a[i]);
            if (s <= maxSep) output.Add(new ContactPoint(a[i] - n * (s * 0.5f), n, s));
        }
        Reduce(output, first);
    }

    /// A box face is the reference: clip the obstacle face to that box face's sides.
    static void BoxFaceContacts(in BoxShape box, in Face f, int axis, Vector3 n, float maxSep, List<ContactPoint> output)
    {
        var refCenter = box.Center - n * box.HalfOf(axis);
        Span<Vector3> a = stackalloc Vector3[12];
        Span<Vector3> b = stackalloc Vector3[12];
        for (int i = 0; i < f.Count; i++) a[i] = f[i];
        int count = f.Count;
        for (int k = 1; k <= 2 && count > 0; k++)
        {
            var u = box.Axis((axis + k) % 3);
            float h = box.HalfOf((axis + k) % 3), c = Vector3.Dot(box.Center, u);
            // Keep dot(p, u) ≤ c + h and dot(p, −u) ≤ −c + h, both shrunk by the inset.
            count = Clip(a, count, b, -u, -(c + h) + ClipInset);
            b[..count].CopyTo(a);
            count = Clip(a, count, b, u, c - h + ClipInset);
            b[..count].CopyTo(a);
        }
        int first = output.Count;
        for (int i = 0; i < count; i++)
        {
            float s = Vector3.Dot(refCenter - a[i], n);
            if (s <= maxSep) output.Add(new ContactPoint(a[i] + n * (s * 0.5f), n, s));
        }
        Reduce(output, first);
    }

    static void EdgeContact(in BoxShape box, in Face f, int boxAxis, int faceEdge, Vector3 n, float sep, List<ContactPoint> output)
    {
        var center = box.Center;
        for (int j = 0; j < 3; j++)
        {
            if (j == boxAxis) continue;
            var u = box.Axis(j);
            center += u * (Vector3.Dot(u, n) > 0 ? -box.HalfOf(j) : box.HalfOf(j));
        }
        var along = box.Axis(boxAxis) * box.HalfOf(boxAxis);
        Geometry.SegmentSegment(center - along, center + along, f[faceEdge], f[(faceEdge + 1) % f.Count], out var cb, out var cf);
        output.Add(new ContactPoint((cb + cf) * 0.5f, n, sep));
    }

    /// Keeps the part of polygon src on the side where dot(p, normal) ≥ offset (one Sutherland–Hodgman step).
    static int Clip(ReadOnlySpan<Vector3> src, int count, Span<Vector3> dst, Vector3 normal, float offset)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = src[i]; var q = src[(i + 1) % count];
            float dp = Vector3.Dot(p, normal) - offset, dq = Vector3.Dot(q, normal) - offset;
            if (dp >= 0 && n < dst.Length) dst[n++] = p;
            if ((dp >= 0) != (dq >= 0) && n < dst.Length) dst[n++] = p + (q - p) * (dp / (dp - dq));
        }
        return n;
    }

    /// Keeps at most four of the points added since first: the deepest, the one farthest from it, and the two
    /// that stand farthest to either side of the line between them.
    static void Reduce(List<ContactPoint> list, int first)
    {
        int count = list.Count - first;
        if (count <= 4) return;
        Span<ContactPoint> pts = stackalloc ContactPoint[count];
        for (int i = 0; i < count; i++) pts[i] = list[first + i];
        list.RemoveRange(first, count);
        int i0 = 0;
        for (int i = 1; i < count; i++) if (pts[i].Separation < pts[i0].Separation) i0 = i;
        int i1 = i0 == 0 ? 1 : 0;
        for (int i = 0; i < count; i++)
            if ((pts[i].Point - pts[i0].Point).LengthSquared() > (pts[i1].Point - pts[i0].Point).LengthSquared()) i1 = i;
        var n = pts[i0].Normal;
        var line = pts[i1].Point - pts[i0].Point;
        int i2 = -1, i3 = -1; float most = 0, least = 0;
        for (int i = 0; i < count; i++)
        {
            float side = Vector3.Dot(Vector3.Cross(line, pts[i].Point - pts[i0].Point), n);
            if (side > most) { most = side; i2 = i; }
            if (side < least) { least = side; i3 = i; }
        }
        list.Add(pts[i0]);
        list.Add(pts[i1]);
        if (i2 >= 0) list.Add(pts[i2]);
        if (i3 >= 0) list.Add(pts[i3]);
    }

    /// The single deepest contact of a capsule with a face; false when the face does not block the capsule.
    public static bool CapsuleFaceContact(in CapsuleShape c, in Face f, out ContactPoint contact)
    {
        contact = default;
        Vector3 onSeg, onFace;
        float d2 = f.Axis >= 0 && c.P0.X == c.P1.X && c.P0.Z == c.P1.Z
            ? UprightRectangle(c, f, out onSeg, out onFace)
            : Geometry.SegmentPolygon(c.P0, c.P1, f, out onSeg, out onFace);
        if (d2 <= 1e-12f)
        {
            // The core crosses the face: push along the face normal, if most of the core is in front.
            float d0 = f.PlaneDistance(c.P0), d1 = f.PlaneDistance(c.P1);
            if (d0 + d1 <= 0) return false;
            float deepest = MathF.Min(d0, d1);
            var end = d0 < d1 ? c.P0 : c.P1;
            contact = new ContactPoint(end - f.Normal * deepest, f.Normal, deepest - c.Radius);
            return true;
        }
        if (f.PlaneDistance(onSeg) <= 0) return false;   // the core is behind the face
        float d = MathF.Sqrt(d2);
        var n = (onSeg - onFace) / d;
        float s = d - c.Radius;
        contact = new ContactPoint((onFace + onSeg - n * c.Radius) * 0.5f, n, s);
        return true;
    }

    /// Closest points of an upright segment (or a point) and a rectangle along the world axes; the squared distance.
    static float UprightRectangle(in CapsuleShape c, in Face f, out Vector3 onSegment, out Vector3 onFace)
    {
        float px = c.P0.X, pz = c.P0.Z;
        float y0 = MathF.Min(c.P0.Y, c.P1.Y), y1 = MathF.Max(c.P0.Y, c.P1.Y);
        float sy, qy, qx, qz;
        if (f.Axis == 1)
        {
            qy = f.Min.Y;
            sy = Math.Clamp(qy, y0, y1);
            qx = Math.Clamp(px, f.Min.X, f.Max.X);
            qz = Math.Clamp(pz, f.Min.Z, f.Max.Z);
        }
        else
        {
            // The heights of the segment and of the wall overlap, or the nearest ends face each other.
            float lo = MathF.Max(y0, f.Min.Y), hi = MathF.Min(y1, f.Max.Y);
            if (lo <= hi) sy = qy = Math.Clamp((y0 + y1) * 0.5f, lo, hi);
            else if (y1 < f.Min.Y) { sy = y1; qy = f.Min.Y; }
            else { sy = y0; qy = f.Max.Y; }
            qx = f.Axis == 0 ? f.Min.X : Math.Clamp(px, f.Min.X, f.Max.X);
            qz = f.Axis == 2 ? f.Min.Z : Math.Clamp(pz, f.Min.Z, f.Max.Z);
        }
        onSegment = new Vector3(px, sy, pz);
        onFace = new Vector3(qx, qy, qz);
        return (onSegment - onFace).LengthSquared();
    }

    /// Contacts of a capsule (or sphere) with a face: the nearest point, and the two end spheres when near.
    public static void CapsuleFace(in CapsuleShape c, in Face f, float maxSep, List<ContactPoint> output)
    {
        if (!CapsuleFaceContact(c, f, out var main) || main.Separation > maxSep) return;
        output.Add(main);
        if ((c.P1 - c.P0).LengthSquared() < 1e-8f) return;
        for (int e = 0; e < 2; e++)
        {
            var end = e == 0 ? c.P0 : c.P1;
            if (f.PlaneDistance(end) <= 0) continue;
            var q = Geometry.ClosestOnPolygon(f, end);
            var v = end - q;
            float d = v.Length();
            if (d < 1e-6f || d - c.Radius > maxSep) continue;
            var n = v / d;
            var point = (q + end - n * c.Radius) * 0.5f;
            if ((point - main.Point).LengthSquared() < 1e-4f) continue;
            output.Add(new ContactPoint(point, n, d - c.Radius));
        }
    }

    /// The contact of a moving capsule a with a capsule obstacle b; the normal points from b toward a.
    public static bool CapsuleCapsuleContact(in CapsuleShape a, in CapsuleShape b, out ContactPoint contact)
    {
        float d2 = Geometry.SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        float d = MathF.Sqrt(d2);
        var n = d > 1e-6f ? (ca - cb) / d : Vector3.UnitY;
        float s = d - a.Radius - b.Radius;
        contact = new ContactPoint((ca - n * a.Radius + cb + n * b.Radius) * 0.5f, n, s);
        return true;
    }

    /// The contact of a moving box with a capsule obstacle; the normal points from the capsule toward the box.
    public static void BoxCapsule(in BoxShape box, in CapsuleShape c, float maxSep, List<ContactPoint> output)
    {
        float d2 = Geometry.SegmentBox(c.P0, c.P1, box, out var onSeg, out var onBox);
        if (d2 > 1e-12f)
        {
            float d = MathF.Sqrt(d2);
            if (d - c.Radius > maxSep) return;
            var n = (onBox - onSeg) / d;
            output.Add(new ContactPoint((onBox + onSeg + n * c.Radius) * 0.5f, n, d - c.Radius));
            return;
        }
        var exit = Geometry.ShallowestExit(box, onSeg, out float depth);
        output.Add(new ContactPoint(onSeg, -exit, -(depth + c.Radius)));
    }
}
