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
    PackedVertex[] _flat = Array.Empty<PackedVertex>();
    Vector4[] _uvScaleOffset = new Vector4[8];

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
        Grow(ref _uvScaleOffset, subs);
        Grow(ref GroupStart, groups); Grow(ref GroupQuads, groups); Grow(ref GroupLow, groups); Grow(ref GroupHigh, groups); Grow(ref _next, groups);
        GroupQuads.AsSpan(0, groups).Clear();
        GroupLow.AsSpan(0, groups).Fill(float.MaxValue);
        GroupHigh.AsSpan(0, groups).Fill(float.MinValue);
        var normals = mesh.NormalsFromFaces ? default : mesh.Normals;
        if (normals.Length > 0 && normals.Length < n) return false;
        // First pass, in mesh order: each quad's direction and plane, checked, and its four vertices packed into
        // _flat; the second pass only moves them to their groups.
        Grow(ref _flat, n);
        for (int s = 0; s < subs; s++) _uvScaleOffset[s] = s < uvTransforms.Length ? uvTransforms[s] : new Vector4(1, 1, 0, 0);
        bool hasUv = uv.Length >= n;
        int kept = 0, lastSub = -1;
        var lastUv = default(QuadOfVertices);
        Span<Half> lastHalves = stackalloc Half[8];
        var flatAll = _flat.AsSpan(0, n);
        for (int q = 0; q < quads; q++)
        {
            int s = _owner[q];
            if (s < 0) continue;
            var dst = flatAll.Slice(q * 4, 4);
            int d = Direction(pos.Slice(q * 4, 4), offset, dst, out float plane);
            if (d < 0) return false;
            // Faces of one tile have the same four texture coordinates: a quad like the one before takes its halves.
            if (hasUv && s == lastSub && MemoryMarshal.Cast<Vector2, QuadOfVertices>(uv.Slice(q * 4, 4))[0].Equals(lastUv))
                for (int k = 0; k < 4; k++) { dst[k].U = lastHalves[k * 2]; dst[k].V = lastHalves[k * 2 + 1]; }
            else
            {
                var t = _uvScaleOffset[s];
                for (int k = 0; k < 4; k++)
                {
                    var raw = q * 4 + k < uv.Length ? uv[q * 4 + k] : Vector2.Zero;
                    dst[k].U = lastHalves[k * 2] = ToHalf(raw.X * t.X + t.Z);
                    dst[k].V = lastHalves[k * 2 + 1] = ToHalf(1f - (raw.Y * t.Y + t.W));
                }
                if (hasUv) lastUv = MemoryMarshal.Cast<Vector2, QuadOfVertices>(uv.Slice(q * 4, 4))[0];
                lastSub = hasUv ? s : -1;
            }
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
        var flat = MemoryMarshal.Cast<PackedVertex, QuadOfVertices>(_flat.AsSpan(0, n));
        var to = MemoryMarshal.Cast<PackedVertex, QuadOfVertices>(_out.AsSpan(0, kept * 4));
        for (int q = 0; q < quads; q++)
        {
            int s = _owner[q];
            if (s < 0) continue;
            int g = s * 6 + _dir[q];
            int v = _next[g];
            _next[g] = v + 4;
            to[v >> 2] = flat[q];
        }
        VertexCount = kept * 4;
        Region = region;
        Color = colour;
        return true;
    }

    // Four packed vertices (or a quad's four texture coordinates) moved and compared as one.
    [StructLayout(LayoutKind.Sequential, Size = 32)]
    readonly record struct QuadOfVertices(long A, long B, long C, long D);

    /// The half float of v: by its bits when v is exactly a half float (as texture coordinates on tile corners
    /// are), else by the runtime's conversion.
    static Half ToHalf(float v)
    {
        uint bits = BitConverter.SingleToUInt32Bits(v);
        uint exp = (bits >> 23) & 0xFF, mantissa = bits & 0x7FFFFF;
        if ((bits & 0x7FFFFFFF) == 0) return BitConverter.UInt16BitsToHalf((ushort)(bits >> 16));
        if ((mantissa & 0x1FFF) == 0 && exp >= 113 && exp <= 142)
            return BitConverter.UInt16BitsToHalf((ushort)(((bits >> 16) & 0x8000) | ((exp - 112) << 10) | (mantissa >> 13)));
        return (Half)v;
    }

    static int RegionOf(float v) => (int)MathF.Floor(v / RegionSize) * RegionSize;

    // The face's direction (−1 when the four corners are not an axis-aligned face on whole coordinates, front side
    // clockwise as the engine's meshes have it, both triangles alike) and its plane; the corners' positions,
    // moved by offset, go into to as bytes (offset keeps them within 0..255: the mesh's bounds were checked).
    static int Direction(ReadOnlySpan<Vector3> c, Vector3 offset, Span<PackedVertex> to, out float plane)
    {
        plane = 0;
        for (int k = 0; k < 4; k++)
        {
            // Adding 2^23 leaves a number of 0..255 as the low bits of the sum's mantissa; taking 2^23 away again
            // gives the number back only when it was whole.
            var p = c[k] + offset;
            var m = p + new Vector3(Magic);
            if (m - new Vector3(Magic) != p) return -1;
            ref var o = ref to[k];
            o.X = (byte)BitConverter.SingleToInt32Bits(m.X); o.Y = (byte)BitConverter.SingleToInt32Bits(m.Y);
            o.Z = (byte)BitConverter.SingleToInt32Bits(m.Z); o.W = 1;
        }
        Vector3 a = c[0], b = c[1], e = c[2], f = c[3];
        int axis = a.X == b.X && a.X == e.X && a.X == f.X ? 0 : a.Y == b.Y && a.Y == e.Y && a.Y == f.Y ? 1 : a.Z == b.Z && a.Z == e.Z && a.Z == f.Z ? 2 : -1;
        if (axis < 0) return -1;
        // The component of the triangles' normals along the axis: Cross(b - a, e - a) and Cross(e - f, b - f).
        float first, second;
        if (axis == 0)
        {
            first = (b.Y - a.Y) * (e.Z - a.Z) - (b.Z - a.Z) * (e.Y - a.Y);
            second = (e.Y - f.Y) * (b.Z - f.Z) - (e.Z - f.Z) * (b.Y - f.Y);
            plane = a.X;
        }
        else if (axis == 1)
        {
            first = (b.Z - a.Z) * (e.X - a.X) - (b.X - a.X) * (e.Z - a.Z);
            second = (e.Z - f.Z) * (b.X - f.X) - (e.X - f.X) * (b.Z - f.Z);
            plane = a.Y;
        }
        else
        {
            first = (b.X - a.X) * (e.Y - a.Y) - (b.Y - a.Y) * (e.X - a.X);
            second = (e.X - f.X) * (b.Y - f.Y) - (e.Y - f.Y) * (b.X - f.X);
            plane = a.Z;
        }
        if (first == 0 || second == 0 || (first > 0) != (second > 0)) return -1;
        return axis * 2 + (first > 0 ? 0 : 1);
    }

    const float Magic = 8388608f;   // 2^23

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }
}
