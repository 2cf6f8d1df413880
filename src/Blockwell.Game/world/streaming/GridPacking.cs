using System.Runtime.CompilerServices;

namespace Blockwell.Game;

/// A compact form of a block grid: runs of equal ids in the grid's order (z fastest), each written as
/// the id and the run length in variable-length bytes. Terrain packs to a few kilobytes (long runs of air
/// above the ground and of stone below), against 4 bytes a cell unpacked. Any thread.
internal static class GridPacking
{
    /// The packed form of grid; its size is not stored, so it unpacks only into a grid of the same size.
    /// Two walks (the size, then the bytes), so nothing is made but the result.
    public static byte[] Pack(int[,,] grid)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        var length = 0;
        for (var i = 0; i < cells.Length;)
        {
            var run = RunAt(cells, i);
            length += Size(Zig(cells[i])) + Size((uint)run);
            i += run;
        }
        var packed = new byte[length];
        var at = 0;
        for (var i = 0; i < cells.Length;)
        {
            var run = RunAt(cells, i);
            at = Write(packed, at, Zig(cells[i]));
            at = Write(packed, at, (uint)run);
            i += run;
        }
        return packed;
    }

    static int RunAt(Span<int> cells, int i)
    {
        var id = cells[i];
        var run = 1;
        while (i + run < cells.Length && cells[i + run] == id) run++;
        return run;
    }

    static uint Zig(int id) => (uint)((id << 1) ^ (id >> 31));

    static int Size(uint v)
    {
        var n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    /// Fills grid from a packed form; false (grid partly written) when the form does not fit the grid.
    public static bool Unpack(ReadOnlySpan<byte> packed, int[,,] grid)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        int at = 0, i = 0;
        while (at < packed.Length)
        {
            if (!Read(packed, ref at, out var zig) || !Read(packed, ref at, out var run)) return false;
            var id = (int)(zig >> 1) ^ -(int)(zig & 1);
            if (run == 0 || run > (uint)(cells.Length - i)) return false;
            cells.Slice(i, (int)run).Fill(id);
            i += (int)run;
        }
        return i == cells.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Write(byte[] buffer, int at, uint v)
    {
        while (v >= 0x80)
        {
            buffer[at++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[at++] = (byte)v;
        return at;
    }

    static bool Read(ReadOnlySpan<byte> packed, ref int at, out uint v)
    {
        v = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= packed.Length) return false;
            var b = packed[at++];
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return true;
        }
        return false;
    }
}
