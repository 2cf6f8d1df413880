using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Blockwell.Engine;

/// The collision data of a mesh collider, in the mesh's own space. Faces that are unit squares (or halves of
/// them) on whole coordinates, as chunk meshes are made of, go into a lattice: one byte per lattice point and
/// axis, whose low four bits mark the halves facing the positive axis and whose high four bits those facing
/// the negative one. Every other triangle goes into a grid of general triangles.
/// A copied collider gets a fresh, empty shape and builds its own.
internal sealed partial class MeshShape : ICopyAware
{
    // Lattice size limit: beyond this many bytes every face is kept as a general triangle.
    const int MaxLatticeBytes = 1 << 21;
    const float EdgeTolerance = 1e-4f;

    byte[] _faces = Array.Empty<byte>();
    int _nx, _ny, _nz;         // lattice points per axis
    int _ox, _oy, _oz;         // local coordinates of lattice point (0, 0, 0)
    int _axisStride;           // bytes per axis: _nx × _ny × _nz
    bool _hasLattice;
    bool _overlaps;            // some half square holds two faces facing the same way: no face can be taken out
    readonly TriangleGrid _general = new();

    /// The mesh and mesh version this data was built from (null before the first build).
    public Mesh? BuiltFrom { get; private set; }
    public int BuiltVersion { get; private set; } = -1;
    public Bounds LocalBounds { get; private set; } = Bounds.Empty;

    /// Half squares held in the lattice, counted at build (a whole square counts two).
    public int LatticeTriangles { get; private set; }
    public int GeneralTriangles => _general.Count;

    public object CopyWith(Func<object?, object?> map) => new MeshShape();

    /// Marks the data as built from nothing, so no one takes it; the buffers stay for the next build.
    public void Forget()
    {
        BuiltFrom = null;
        BuiltVersion = -1;
    }

    public void Clear()
    {
        BuiltFrom = null; BuiltVersion = -1; LocalBounds = Bounds.Empty;
        _hasLattice = false; _overlaps = false; LatticeTriangles = 0;
        _general.Clear();
        _general.Finish();
    }

    /// Empties the data and hands its lattice buffer back to the pool (a collider being removed).
    public void GiveUpBuffers()
    {
        Clear();
        BufferPool<byte>.Return(_faces);
        _faces = Array.Empty<byte>();
    }

    public void Build(Mesh mesh) => Build(mesh, quadRuns: QuadRunsSupported);

    /// Builds from the mesh; without quad runs every face takes the one-by-one path (the same data, slower).
    internal void Build(Mesh mesh, bool quadRuns)
    {
        Clear();
        BuiltFrom = mesh;
        BuiltVersion = mesh.Version;
        var verts = mesh.Vertices;
        var bounds = mesh.Bounds;   // kept up to date by every vertex upload
        LocalBounds = bounds;
        if (bounds.IsEmpty) { _general.Finish(); return; }
        SetUpLattice(Cover.IsEmpty ? bounds : new Bounds(Vector3.Min(bounds.Min, Cover.Min), Vector3.Max(bounds.Max, Cover.Max)));
        quadRuns &= _hasLattice;
        var xyz = MemoryMarshal.Cast<Vector3, float>(verts);
        int latticeTris = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            int i = 0, misses = 0, skip = 0;
            while (i + 2 < idx.Length)
            {
                // After four calls in a row that took nothing, the next 32 triangles go one by one without trying.
                if (quadRuns && skip > 0) skip--;
                else if (quadRuns)
                {
                    int end = QuadRun(idx, i, xyz);
                    if (end == i)
                    {
                        if (++misses == 4) { misses = 0; skip = 32; }
                    }
                    else
                    {
                        misses = 0;
                        latticeTris += (end - i) / 3;
                        i = end;
                        if (i + 2 >= idx.Length) break;
                    }
                }
                i = OneByOne(idx, i, verts, ref latticeTris);
            }
        }
        LatticeTriangles = latticeTris;
        _general.Finish();
    }

    /// Takes the quad or triangle at index i on its own and returns the index after it.
    int OneByOne(ReadOnlySpan<int> idx, int i, ReadOnlySpan<Vector3> verts, ref int latticeTris)
    {
        // The mesher writes each face as (b, b+1, b+2), (b+3, b+2, b+1): take such pairs as one quad.
        if (_hasLattice && i + 5 < idx.Length && idx[i + 4] == idx[i + 2] && idx[i + 5] == idx[i + 1]
            && TryQuad(verts[idx[i]], verts[idx[i + 1]], verts[idx[i + 2]], verts[idx[i + 3]]))
        {
            latticeTris += 2;
            return i + 6;
        }
        var a = verts[idx[i]]; var b = verts[idx[i + 1]]; var c = verts[idx[i + 2]];
        if (_hasLattice && TryTriangle(a, b, c)) { latticeTris++; return i + 3; }
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len >= 1e-12f && float.IsFinite(len)) _general.Add(a, b, c, n / len);   // degenerate triangles block nothing
        return i + 3;
    }

    void SetUpLattice(Bounds b)
    {
        _hasLattice = false;
        if (!float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z)) return;
        var lo = new Vector3(MathF.Floor(b.Min.X), MathF.Floor(b.Min.Y), MathF.Floor(b.Min.Z));
        var hi = new Vector3(MathF.Ceiling(b.Max.X), MathF.Ceiling(b.Max.Y), MathF.Ceiling(b.Max.Z));
        if (MathF.Abs(lo.X) > 1e7f || MathF.Abs(lo.Y) > 1e7f || MathF.Abs(lo.Z) > 1e7f
            || MathF.Abs(hi.X) > 1e7f || MathF.Abs(hi.Y) > 1e7f || MathF.Abs(hi.Z) > 1e7f) return;
        long nx = (long)(hi.X - lo.X) + 1, ny = (long)(hi.Y - lo.Y) + 1, nz = (long)(hi.Z - lo.Z) + 1;
        long bytes = 3 * nx * ny * nz;
        if (bytes > MaxLatticeBytes) return;
        _nx = (int)nx; _ny = (int)ny; _nz = (int)nz;
        _ox = (int)lo.X; _oy = (int)lo.Y; _oz = (int)lo.Z;
        _axisStride = _nx * _ny * _nz;
        if (_faces.Length < bytes)
        {
            // A power of two, as mesh buffers grow: lattices of every chunk then draw on one or two of the pool's
            // size classes, so the buffer a set-aside chunk gave back fits the next chunk's lattice.
            BufferPool<byte>.Return(_faces);
            _faces = BufferPool<byte>.Rent((int)BitOperations.RoundUpToPowerOf2((uint)bytes));
        }
        ClearLattice((int)bytes);
        _hasLattice = true;
        SetUpQuadKinds();
    }

    /// The lattice as built: its lowest point, points per axis and a copy of its bytes (none without a lattice).
    internal (Int3 Origin, Int3 Points, byte[] Bytes) LatticeCopy() =>
        _hasLattice ? (new Int3(_ox, _oy, _oz), new Int3(_nx, _ny, _nz), _faces.AsSpan(0, 3 * _axisStride).ToArray())
            : (Int3.Zero, Int3.Zero, Array.Empty<byte>());

    /// Zeroes the first bytes of the lattice with wide stores (quicker here than the general clear).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ClearLattice(int bytes)
    {
        ref byte p = ref MemoryMarshal.GetArrayDataReference(_faces);
        int j = 0;
        for (; j + 128 <= bytes; j += 128)
        {
            Vector256<byte>.Zero.StoreUnsafe(ref p, (nuint)j);
            Vector256<byte>.Zero.StoreUnsafe(ref p, (nuint)j + 32);
            Vector256<byte>.Zero.StoreUnsafe(ref p, (nuint)j + 64);
            Vector256<byte>.Zero.StoreUnsafe(ref p, (nuint)j + 96);
        }
        _faces.AsSpan(j, bytes - j).Clear();
    }

    int Index(int axis, int x, int y, int z) => ((axis * _nx + x) * _ny + y) * _nz + z;

    int PointsAlong(int axis) => axis == 0 ? _nx : axis == 1 ? _ny : _nz;

    static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static bool Whole(float f) => MathF.Floor(f) == f;

    bool TryQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (!QuadSlot(a, b, c, d, out int index, out byte bits)) return false;
        Mark(index, bits);
        return true;
    }

    /// Sets face bits, noting when one was set already (two faces on one half square).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Mark(int index, byte bits)
    {
        byte had = _faces[index];
        _overlaps |= (had & bits) != 0;
        _faces[index] = (byte)(had | bits);
    }

    /// The lattice byte and bits of a unit square on whole coordinates (see TryQuad); false for any other quad.
    bool QuadSlot(Vector3 a, Vector3 b, Vector3 c, Vector3 d, out int index, out byte bits)
    {
        // A unit square on whole coordinates: a whole corner, two unit steps along different axes, and the
        // fourth corner opposite the first. The tests avoid branches on the face's direction, which varies
        // from quad to quad and would be mispredicted.
        var e1 = b - a; var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        var whole = new Vector3(MathF.Floor(a.X), MathF.Floor(a.Y), MathF.Floor(a.Z));
        bool ok = (whole == a) & (a + d == b + c)
            & (MathF.Abs(e1.X) + MathF.Abs(e1.Y) + MathF.Abs(e1.Z) == 1) & (e1.LengthSquared() == 1)
            & (MathF.Abs(e2.X) + MathF.Abs(e2.Y) + MathF.Abs(e2.Z) == 1) & (e2.LengthSquared() == 1)
            & (n.LengthSquared() == 1);
        index = 0; bits = 0;
        if (!ok) return false;
        int axis = (n.Y != 0 ? 1 : 0) | (n.Z != 0 ? 2 : 0);
        // The lowest corner: the first one stepped back along any axis the edges run down.
        var m = whole + Vector3.Min(e1, Vector3.Zero) + Vector3.Min(e2, Vector3.Zero) - new Vector3(_ox, _oy, _oz);
        index = axis * _axisStride + ((int)m.X * _ny + (int)m.Y) * _nz + (int)m.Z;
        bits = n.X + n.Y + n.Z > 0 ? (byte)0x09 : (byte)0x90;
        return true;
    }

    bool TryTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        int axis = a.X == b.X && b.X == c.X ? 0 : a.Y == b.Y && b.Y == c.Y ? 1 : a.Z == b.Z && b.Z == c.Z ? 2 : -1;
        if (axis < 0 || !Whole(Get(a, axis))) return false;
        int ua = axis == 0 ? 1 : 0, va = axis == 2 ? 1 : 2;
        float mu = MathF.Min(Get(a, ua), MathF.Min(Get(b, ua), Get(c, ua)));
        float mv = MathF.Min(Get(a, va), MathF.Min(Get(b, va), Get(c, va)));
        if (!Whole(mu) || !Whole(mv)) return false;
        int ca = Code(a, ua, va, mu, mv), cb = Code(b, ua, va, mu, mv), cc = Code(c, ua, va, mu, mv);
        if (ca < 0 || cb < 0 || cc < 0 || ca == cb || cb == cc || ca == cc) return false;
        int corner = 3 - (6 - ca - cb - cc);   // the right angle sits opposite the corner left out
        float sign = Get(Vector3.Cross(b - a, c - a), axis);
        var m = Vector3.Min(Vector3.Min(a, b), c);
        Mark(Index(axis, (int)m.X - _ox, (int)m.Y - _oy, (int)m.Z - _oz), (byte)(1 << (sign > 0 ? corner : corner + 4)));
        return true;
    }

    /// Corner code of p in its unit square: u step + 2 × v step, or −1 when p is not a corner.
    static int Code(Vector3 p, int ua, int va, float mu, float mv)
    {
        float du = Get(p, ua) - mu, dv = Get(p, va) - mv;
        if ((du != 0 && du != 1) || (dv != 0 && dv != 1)) return -1;
        return (int)du + 2 * (int)dv;
    }

    /// Whether half squares bits cover the point (fu, fv) of the unit square, edges included.
    static bool Covers(int bits, float fu, float fv)
    {
        const float e = EdgeTolerance;
        return ((bits & 1) != 0 && fu + fv <= 1 + e) || ((bits & 8) != 0 && fu + fv >= 1 - e)
            || ((bits & 2) != 0 && fu >= fv - e) || ((bits & 4) != 0 && fv >= fu - e);
    }

    bool FaceAt(int axis, int k, int cu, int cv, float fu, float fv, int shift)
    {
        int ua = axis == 0 ? 1 : 0, va = axis == 2 ? 1 : 2;
        if (cu < 0 || cv < 0 || cu > PointsAlong(ua) - 2 || cv > PointsAlong(va) - 2) return false;
        int idx = axis == 0 ? Index(0, k, cu, cv) : axis == 1 ? Index(1, cu, k, cv) : Index(2, cu, cv, k);
        int bits = (_faces[idx] >> shift) & 0xF;
        return bits != 0 && Covers(bits, fu, fv);
    }

    /// Whether a face on plane k of the axis covers the point (u, v), counting the squares whose edge it lies on.
    bool FaceCovering(int axis, int k, float u, float v, int shift)
    {
        int cu = (int)MathF.Floor(u), cv = (int)MathF.Floor(v);
        float fu = u - cu, fv = v - cv;
        if (FaceAt(axis, k, cu, cv, fu, fv, shift)) return true;
        const float e = EdgeTolerance;
        int du = fu < e ? -1 : fu > 1 - e ? 1 : 0, dv = fv < e ? -1 : fv > 1 - e ? 1 : 0;
        if (du != 0 && FaceAt(axis, k, cu + du, cv, fu - du, fv, shift)) return true;
        if (dv != 0 && FaceAt(axis, k, cu, cv + dv, fu, fv - dv, shift)) return true;
        return du != 0 && dv != 0 && FaceAt(axis, k, cu + du, cv + dv, fu - du, fv - dv, shift);
    }

    /// Nearest front face hit by the local ray o + d·t with t in [0, maxT].
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        bool hit = _general.Raycast(o, d, maxT, out t, out normal);
        float best = hit ? t : maxT;
        if (!_hasLattice) return hit;
        var lo = new Vector3(_ox, _oy, _oz);
        var hi = lo + new Vector3(_nx - 1, _ny - 1, _nz - 1);
        var pad = new Vector3(EdgeTolerance);
        if (!TriangleGrid.SlabClip(o, d, lo - pad, hi + pad, 0, best, out float t0, out float t1)) return hit;
        var rel = o - lo;
        for (int axis = 0; axis < 3; axis++)
        {
            float da = Get(d, axis);
            if (da == 0) continue;
            int step = da > 0 ? 1 : -1;
            // A ray going up the axis meets faces that look down it (high bits), and the other way round.
            int shift = step > 0 ? 4 : 0;
            float oa = Get(rel, axis);
            float start = oa + da * t0;
            int k = step > 0 ? (int)MathF.Ceiling(start - EdgeTolerance) : (int)MathF.Floor(start + EdgeTolerance);
            int n = PointsAlong(axis);
            if (step > 0 && k < 0) k = 0;
            if (step < 0 && k > n - 1) k = n - 1;
            int ua = axis == 0 ? 1 : 0, va = axis == 2 ? 1 : 2;
            float ou = Get(rel, ua), du = Get(d, ua), ov = Get(rel, va), dv = Get(d, va);
            float inv = 1f / da;
            for (; k >= 0 && k < n; k += step)
            {
                float tk = (k - oa) * inv;
                if (tk > best || tk > t1 + EdgeTolerance) break;
                if (tk < -EdgeTolerance) continue;
                if (FaceCovering(axis, k, ou + du * tk, ov + dv * tk, shift))
                {
                    best = MathF.Max(tk, 0);
                    hit = true;
                    normal = axis == 0 ? new Vector3(-step, 0, 0) : axis == 1 ? new Vector3(0, -step, 0) : new Vector3(0, 0, -step);
                    break;
                }
            }
        }
        t = best;
        return hit;
    }

    /// Adds every face that touches the local box, in world space, to faces.
    public void CollectFaces(Bounds local, in ColliderPose pose, List<Face> faces, int owner)
    {
        _general.CollectFaces(local.Min, local.Max, pose, faces, owner);
        if (!_hasLattice) return;
        var lo = local.Min - new Vector3(_ox, _oy, _oz);
        var hi = local.Max - new Vector3(_ox, _oy, _oz);
        for (int axis = 0; axis < 3; axis++)
        {
            int ua = axis == 0 ? 1 : 0, va = axis == 2 ? 1 : 2;
            int k0 = Math.Max(0, (int)MathF.Ceiling(Get(lo, axis))), k1 = Math.Min(PointsAlong(axis) - 1, (int)MathF.Floor(Get(hi, axis)));
            int u0 = Math.Max(0, (int)MathF.Ceiling(Get(lo, ua)) - 1), u1 = Math.Min(PointsAlong(ua) - 2, (int)MathF.Floor(Get(hi, ua)));
            int v0 = Math.Max(0, (int)MathF.Ceiling(Get(lo, va)) - 1), v1 = Math.Min(PointsAlong(va) - 2, (int)MathF.Floor(Get(hi, va)));
            if (k0 > k1 || u0 > u1 || v0 > v1) continue;
            var plus = pose.NormalToWorldSpace(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ);
            for (int k = k0; k <= k1; k++)
            for (int u = u0; u <= u1; u++)
            for (int v = v0; v <= v1; v++)
            {
                int idx = axis == 0 ? Index(0, k, u, v) : axis == 1 ? Index(1, u, k, v) : Index(2, u, v, k);
                int bits = _faces[idx];
                if (bits == 0) continue;
                EmitSquare(axis, k, u, v, bits & 0xF, plus, pose, faces, owner);
                EmitSquare(axis, k, u, v, bits >> 4, -plus, pose, faces, owner);
            }
        }
    }

    void EmitSquare(int axis, int k, int u, int v, int bits, Vector3 normal, in ColliderPose pose, List<Face> faces, int owner)
    {
        if (bits == 0) return;
        var q00 = Corner(axis, k, u, v); var q10 = Corner(axis, k, u + 1, v);
        var q01 = Corner(axis, k, u, v + 1); var q11 = Corner(axis, k, u + 1, v + 1);
        q00 = pose.PointToWorld(q00); q10 = pose.PointToWorld(q10); q01 = pose.PointToWorld(q01); q11 = pose.PointToWorld(q11);
        if ((bits & 9) == 9 || (bits & 6) == 6)
        {
            faces.Add(pose.TranslationOnly ? Face.AxisRectangle(q00, q10, q11, q01, normal, axis, owner) : new Face(q00, q10, q11, q01, normal, owner));
            return;
        }
        if ((bits & 1) != 0) faces.Add(new Face(q00, q10, q01, normal, owner));
        if ((bits & 2) != 0) faces.Add(new Face(q10, q11, q00, normal, owner));
        if ((bits & 4) != 0) faces.Add(new Face(q01, q00, q11, normal, owner));
        if ((bits & 8) != 0) faces.Add(new Face(q11, q01, q10, normal, owner));
    }

    Vector3 Corner(int axis, int k, int u, int v) => axis switch
    {
        0 => new Vector3(_ox + k, _oy + u, _oz + v),
        1 => new Vector3(_ox + u, _oy + k, _oz + v),
        _ => new Vector3(_ox + u, _oy + v, _oz + k),
    };
}
