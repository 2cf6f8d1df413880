using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// What a chunk keeps of its last full or edited build so that the next build after a few edits redoes only
/// the rows they touch: the grid as it was meshed (one byte per cell), the faces of each row, the first cell
/// of each sub-mesh's material (which fixes the palette's order) and the inputs the build read.
internal sealed class MeshRecord
{
    /// False until a build fills the record, and after anything that leaves the buffers out of step with it.
    public bool Valid;

    public byte[] Cells = Array.Empty<byte>();     // block id per cell, z fastest
    public byte[] RowFaces = Array.Empty<byte>();  // faces per row (x, y), row x × size.y + y
    public int[] FirstCell = new int[4];           // per sub-mesh: flattened index of its first cell
    public int[] SubFaces = new int[4];            // per sub-mesh: its faces
    public int Faces;
    public int Slots;

    // The inputs of the build.
    public int Sx, Sy, Sz;
    public IReadOnlyList<BlockDef>? Defs;
    public IReadOnlyList<Material>? WorldMaterials;
    public Color32 Color;
    public ulong CatalogueStamp;

    /// The version the mesh had once the build was uploaded (set by the chunk; −1 when it was not).
    public int MeshVersion = -1;

    /// Room for a grid of the given size.
    public void Size(int sx, int sy, int sz)
    {
        if (Cells.Length != sx * sy * sz) Cells = Resized(Cells, sx * sy * sz);
        if (RowFaces.Length != sx * sy) RowFaces = Resized(RowFaces, sx * sy);
        (Sx, Sy, Sz) = (sx, sy, sz);
    }

    /// Room for sub-mesh slot k.
    public void Slot(int k)
    {
        if (k < FirstCell.Length) return;
        Array.Resize(ref FirstCell, Math.Max(k + 1, FirstCell.Length * 2));
        Array.Resize(ref SubFaces, FirstCell.Length);
    }

    // The tables come from the chunk spares and go back there (every byte is written before it is read).
    static byte[] Resized(byte[] old, int length)
    {
        ChunkSpares.Give(old);
        return ChunkSpares.Bytes(length);
    }

    /// Lets go of the per-cell storage (a chunk set aside keeps only its packed grid), for the next chunk's record.
    public void GiveUp()
    {
        Valid = false;
        ChunkSpares.Give(Cells);
        ChunkSpares.Give(RowFaces);
        Cells = Array.Empty<byte>();
        RowFaces = Array.Empty<byte>();
        Defs = null;
        WorldMaterials = null;
    }

    /// The grid's ids (each 0..31) as bytes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void TakeCells(ReadOnlySpan<int> cells)
    {
        var to = Cells.AsSpan();
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var c0 = ref MemoryMarshal.GetReference(cells);
            ref var t0 = ref MemoryMarshal.GetReference(to);
            for (; i + 32 <= cells.Length; i += 32)
            {
                var a = Vector256.Narrow(Vector256.LoadUnsafe(ref c0, (nuint)i).AsUInt32(), Vector256.LoadUnsafe(ref c0, (nuint)i + 8).AsUInt32());
                var b = Vector256.Narrow(Vector256.LoadUnsafe(ref c0, (nuint)i + 16).AsUInt32(), Vector256.LoadUnsafe(ref c0, (nuint)i + 24).AsUInt32());
                Vector256.Narrow(a, b).StoreUnsafe(ref t0, (nuint)i);
            }
        }
        for (; i < cells.Length; i++) to[i] = (byte)cells[i];
    }

    /// Writes into changed the flattened indices of the cells whose ids differ from the record's, up to its
    /// length; the number found, or −1 when there are more.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Changes(ReadOnlySpan<int> cells, Span<int> changed)
    {
        var from = Cells.AsSpan();
        if (from.Length != cells.Length) return -1;
        var n = 0;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref var c0 = ref MemoryMarshal.GetReference(cells);
            ref var f0 = ref MemoryMarshal.GetReference(from);
            for (; i + 32 <= cells.Length; i += 32)
            {
                var v0 = Vector256.LoadUnsafe(ref c0, (nuint)i).AsUInt32();
                var v1 = Vector256.LoadUnsafe(ref c0, (nuint)i + 8).AsUInt32();
                var v2 = Vector256.LoadUnsafe(ref c0, (nuint)i + 16).AsUInt32();
                var v3 = Vector256.LoadUnsafe(ref c0, (nuint)i + 24).AsUInt32();
                // An id outside 0..255 has no byte to compare with: the caller builds in full.
                if (Vector256.GreaterThanAny(v0 | v1 | v2 | v3, Vector256.Create(255u))) return -1;
                var ids = Vector256.Narrow(Vector256.Narrow(v0, v1), Vector256.Narrow(v2, v3));
                var diff = ~Vector256.Equals(ids, Vector256.LoadUnsafe(ref f0, (nuint)i)).ExtractMostSignificantBits();
                while (diff != 0)
                {
                    if (n == changed.Length) return -1;
                    changed[n++] = i + System.Numerics.BitOperations.TrailingZeroCount(diff);
                    diff &= diff - 1;
                }
            }
        }
        for (; i < cells.Length; i++)
        {
            if ((uint)cells[i] > 255) return -1;
            if (cells[i] == from[i]) continue;
            if (n == changed.Length) return -1;
            changed[n++] = i;
        }
        return n;
    }
}
