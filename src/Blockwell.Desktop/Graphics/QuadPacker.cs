using System.Numerics;
using System.Runtime.InteropServices;
using Blockwell.Engine;

namespace Blockwell.Desktop.Graphics;

/// Packs a mesh of whole-number quads (as chunk meshes are: indices b, b+1, b+2, b+3, b+2, b+1 per quad,
/// axis-aligned faces on whole coordinates, one vertex colour) into <see cref="PackedVertex"/> runs, grouped by
/// sub-mesh and face direction, so each group draws with the shared quad indices and one light per direction.
/// Positions are baked in the coordinates of the mesh's region: a lattice of <see cref="RegionSize"/> blocks in
/// which every mesh drawn with a whole-number translation shares one world matrix, so the edges two meshes share
/// go through the very same arithmetic on the GPU and meet without cracks. One packer serves a window (main thread).
public sealed class QuadPacker
{
    /// Edge of a region along each axis; a mesh fits when its baked positions stay within 0..255.
    public const int RegionSize = 128;

    PackedVertex[] _out = Array.Empty<PackedVertex>();
    int[] _owner = Array.Empty<int>();
    byte[] _dir = Array.Empty<byte>();
    int[] _next = Array.Empty<int>();

    /// The packed vertices of the last successful pack.
    public ReadOnlySpan<PackedVertex> Vertices => _out.AsSpan(0, VertexCount);

    /// The array behind <see cref="Vertices"/> (for sending, which takes arrays).
    public PackedVertex[] Staging => _out;
    public int VertexCount { get; private set; }

    /// The region corner the positions are relative to, and the colour every vertex had (premultiplied).
    public Int3 Region { get; private set; }
    public Color32 Color { get; private set; }

    /// Per sub-mesh s and direction d (0 +x, 1 −x, 2 +y, 3 −y, 4 +z, 5 −z), at s * 6 + d: the first vertex,
    /// the quads, and the lowest and highest plane (mesh coordinate along the axis) of the group's faces.
    public int[] GroupStart = Array.Empty<int>(), GroupQuads = Array.Empty<int>();
    public float[] GroupLow = Array.Empty<float>(), GroupHigh = Array.Empty<float>();

    /// Axis unit vectors of the six directions, in the mesh's own (engine) space.
    public static readonly Vector3[] Directions = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// Packs mesh as drawn at the whole-number translation; false (and nothing usable) when it is not such a mesh.
    public bool TryPack(Mesh mesh, ReadOnlySpan<Vector4> uvTransforms, bool vertexColors, Int3 translation)
    {
        VertexCount = 0;
        int n = mesh.VertexCount;
        if (n == 0 || (n & 3) != 0 || mesh.DataDropped) return false;
        var pos = mesh.Vertices;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        if (pos.Length != n) return false;
        // One colour for the whole mesh, given per draw.
        var colour = new Color32(255, 255, 255, 255);
        if (vertexColors && col.Length > 0)
        {
            if (col.Length < n) return false;
            var words = MemoryMarshal.Cast<Color32, uint>(col[..n]);
            uint first = words[0];
            foreach (var w in words) if (w != first) return false;
            colour = col[0];
        }
        var b = mesh.Bounds;
        var region = new Int3(RegionOf(translation.x + b.Min.X), RegionOf(translation.y + b.Min.Y), RegionOf(translation.z + b.Min.Z));
        var offset = new Vector3(translation.x - region.x, translation.y - region.y, translation.z - region.z);
        var lo = b.Min + offset;
        var hi = b.Max + offset;
        if (lo.X < 0 || lo.Y < 0 || lo.Z < 0 || hi.X > 255 || hi.Y > 255 || hi.Z > 255) return false;

        int quads = n >> 2, subs = mesh.SubMeshCount;
        Grow(ref _owner, quads);
        Grow(ref _dir, quads);
        _owner.AsSpan(0, quads).Fill(-1);
        for (int s = 0; s < subs; s++)
        {
            var idx = mesh.GetIndices(s);
            if (idx.Length % 6 != 0) return false;
            for (int i = 0; i < idx.Length; i += 6)
            {
                int q = idx[i];
                if ((q & 3) != 0 || (uint)q >= (uint)n || idx[i + 1] != q + 1 || idx[i + 2] != q + 2 || idx[i + 3] != q + 3
                    || idx[i + 4] != q + 2 || idx[i + 5] != q + 1) return false;
                if (_owner[q >> 2] >= 0) return false;
                _owner[q >> 2] = s;
            }
        }

        int groups = subs * 6;
        Grow(ref GroupStart, groups); Grow(ref GroupQuads, groups); Grow(ref GroupLow, groups); Grow(ref GroupHigh, groups); Grow(ref _next, groups);
        GroupQuads.AsSpan(0, groups).Clear();
        GroupLow.AsSpan(0, groups).Fill(float.MaxValue);
        GroupHigh.AsSpan(0, groups).Fill(float.MinValue);
        var normals = mesh.NormalsFromFaces ? default : mesh.Normals;
        if (normals.Length > 0 && normals.Length < n) return false;
        int kept = 0;
        for (int q = 0; q < quads; q++)
        {
            int s = _owner[q];
            if (s < 0) continue;
            int d = Direction(pos.Slice(q * 4, 4), out float plane);
            if (d < 0) return false;
            if (normals.Length > 0)
                for (int k = 0; k < 4; k++) if (normals[q * 4 + k] != Directions[d]) return false;
            _dir[q] = (byte)d;
            int g = s * 6 + d;
            GroupQuads[g]++;
            if (plane < GroupLow[g]) GroupLow[g] = plane;
            if (plane > GroupHigh[g]) GroupHigh[g] = plane;
            kept++;
        }
        int at = 0;
        for (int g = 0; g < groups; g++)
        {
            GroupStart[g] = at;
            _next[g] = at;
            at += GroupQuads[g] * 4;
        }
        Grow(ref _out, kept * 4);
        for (int q = 0; q < quads; q++)
        {
            int s = _owner[q];
            if (s < 0) continue;
            int g = s * 6 + _dir[q];
            int v = _next[g];
            _next[g] = v + 4;
            var t = s < uvTransforms.Length ? uvTransforms[s] : new Vector4(1, 1, 0, 0);
            for (int k = 0; k < 4; k++)
            {
                var p = pos[q * 4 + k] + offset;
                var raw = q * 4 + k < uv.Length ? uv[q * 4 + k] : Vector2.Zero;
                ref var o = ref _out[v + k];
                o.X = (byte)p.X; o.Y = (byte)p.Y; o.Z = (byte)p.Z; o.W = 1;
                o.U = (Half)(raw.X * t.X + t.Z);
                o.V = (Half)(1f - (raw.Y * t.Y + t.W));
            }
        }
        VertexCount = kept * 4;
        Region = region;
        Color = colour;
        return true;
    }

    static int RegionOf(float v) => (int)MathF.Floor(v / RegionSize) * RegionSize;

    // The face's direction (−1 when the four corners are not an axis-aligned face on whole coordinates, front
    // side clockwise as the engine's meshes have it) and its plane.
    static int Direction(ReadOnlySpan<Vector3> c, out float plane)
    {
        plane = 0;
        for (int k = 0; k < 4; k++)
        {
            var p = c[k];
            if (p.X != MathF.Floor(p.X) || p.Y != MathF.Floor(p.Y) || p.Z != MathF.Floor(p.Z)) return -1;
        }
        var f = Vector3.Cross(c[1] - c[0], c[2] - c[0]);
        var g = Vector3.Cross(c[2] - c[3], c[1] - c[3]);
        int axis = f.X != 0 ? 0 : f.Y != 0 ? 1 : f.Z != 0 ? 2 : -1;
        if (axis < 0) return -1;
        float fa = axis == 0 ? f.X : axis == 1 ? f.Y : f.Z, ga = axis == 0 ? g.X : axis == 1 ? g.Y : g.Z;
        if ((axis != 0 && f.X != 0) || (axis != 1 && f.Y != 0) || (axis != 2 && f.Z != 0)) return -1;
        if (g.X * (axis == 0 ? 0 : 1) != 0 || g.Y * (axis == 1 ? 0 : 1) != 0 || g.Z * (axis == 2 ? 0 : 1) != 0) return -1;
        if (MathF.Sign(fa) != MathF.Sign(ga)) return -1;
        plane = axis == 0 ? c[0].X : axis == 1 ? c[0].Y : c[0].Z;
        for (int k = 1; k < 4; k++) if ((axis == 0 ? c[k].X : axis == 1 ? c[k].Y : c[k].Z) != plane) return -1;
        return axis * 2 + (fa > 0 ? 0 : 1);
    }

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
