using System.Buffers;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Blockwell.Game;

/// How a chunk grid is kept on disk: its ids narrowed to one byte each when they all fit (two kinds of
/// block in the catalogue rarely pass 255), else four bytes each, then compressed. The narrowing runs on
/// the main thread into a pooled buffer; the compression runs on the writer's thread.
internal static class GridCodec
{
    /// One byte per cell.
    public const byte BytesFormat = 1;
    /// Four bytes per cell, little-endian ints.
    public const byte IntsFormat = 4;

    const int BrotliQuality = 1;
    const int BrotliWindow = 18;

    /// A narrowed copy of a grid: Length bytes of Data (rented; hand it back with <see cref="Release"/>).
    public readonly record struct Narrowed(byte[] Data, int Length, byte Format);

    /// Copies the cells of grid (x, y, z order, z fastest) into a rented buffer, one byte each when every id fits.
    public static Narrowed Narrow(int[,,] grid)
    {
        ReadOnlySpan<int> cells = MemoryMarshalGrid.Cells(grid);
        var bytes = ArrayPool<byte>.Shared.Rent(cells.Length);
        if (TryNarrowToBytes(cells, bytes)) return new Narrowed(bytes, cells.Length, BytesFormat);
        ArrayPool<byte>.Shared.Return(bytes);
        var wide = ArrayPool<byte>.Shared.Rent(cells.Length * 4);
        MemoryMarshal.AsBytes(cells).CopyTo(wide);
        if (!BitConverter.IsLittleEndian) SwapInts(wide.AsSpan(0, cells.Length * 4));
        return new Narrowed(wide, cells.Length * 4, IntsFormat);
    }

    public static void Release(in Narrowed n) => ArrayPool<byte>.Shared.Return(n.Data);

    // Narrows while it checks: any id outside 0..255 shows in the high bits of the or of all cells.
    static bool TryNarrowToBytes(ReadOnlySpan<int> cells, byte[] into)
    {
        var i = 0;
        var high = 0;
        if (Vector.IsHardwareAccelerated && cells.Length >= Vector<int>.Count * 4)
        {
            var ints = MemoryMarshal.Cast<int, Vector<int>>(cells);
            var outV = MemoryMarshal.Cast<byte, Vector<byte>>(into.AsSpan(0, cells.Length));
            var acc = Vector<int>.Zero;
            var blocks = ints.Length / 4;
            for (var b = 0; b < blocks && b < outV.Length; b++)
            {
                Vector<int> a = ints[4 * b], c = ints[4 * b + 1], d = ints[4 * b + 2], e = ints[4 * b + 3];
                acc |= a | c | d | e;
                var lo = Vector.Narrow(Vector.AsVectorUInt32(a), Vector.AsVectorUInt32(c));
                var hi = Vector.Narrow(Vector.AsVectorUInt32(d), Vector.AsVectorUInt32(e));
                outV[b] = Vector.Narrow(lo, hi);
                i += Vector<int>.Count * 4;
            }
            for (var k = 0; k < Vector<int>.Count; k++) high |= acc[k];
        }
        for (; i < cells.Length; i++)
        {
            high |= cells[i];
            into[i] = (byte)cells[i];
        }
        return (high & ~0xFF) == 0;
    }

    /// Compresses a narrowed grid into a new array (writer's thread).
    public static byte[] Compress(in Narrowed n)
    {
        var bound = BrotliEncoder.GetMaxCompressedLength(n.Length);
        var scratch = ArrayPool<byte>.Shared.Rent(bound);
        try
        {
            if (!BrotliEncoder.TryCompress(n.Data.AsSpan(0, n.Length), scratch, out var written, BrotliQuality, BrotliWindow))
                throw new InvalidOperationException("a chunk grid did not fit its compression bound");
            return scratch.AsSpan(0, written).ToArray();
        }
        finally { ArrayPool<byte>.Shared.Return(scratch); }
    }

    /// Fills into from a stored grid; false when the data does not decode to exactly its cells.
    public static bool TryDecode(ReadOnlySpan<byte> compressed, byte format, int[,,] into)
    {
        var cells = MemoryMarshalGrid.Cells(into);
        var expected = format switch { BytesFormat => cells.Length, IntsFormat => cells.Length * 4, _ => -1 };
        if (expected < 0) return false;
        var raw = ArrayPool<byte>.Shared.Rent(expected + 1);
        try
        {
            // One spare byte: data that decodes to more than the grid holds is not this grid.
            if (!BrotliDecoder.TryDecompress(compressed, raw.AsSpan(0, expected + 1), out var written) || written != expected) return false;
            return Widen(raw.AsSpan(0, expected), format, cells);
        }
        finally { ArrayPool<byte>.Shared.Return(raw); }
    }

    /// Fills cells from narrowed bytes (a copy still waiting to be written, or decoded data).
    public static bool Widen(ReadOnlySpan<byte> raw, byte format, Span<int> cells)
    {
        if (format == BytesFormat)
        {
            if (raw.Length != cells.Length) return false;
            WidenBytes(raw, cells);
            return true;
        }
        if (format != IntsFormat || raw.Length != cells.Length * 4) return false;
        raw.CopyTo(MemoryMarshal.AsBytes(cells));
        if (!BitConverter.IsLittleEndian) SwapInts(MemoryMarshal.AsBytes(cells));
        return true;
    }

    static void WidenBytes(ReadOnlySpan<byte> raw, Span<int> cells)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && raw.Length >= Vector<byte>.Count)
        {
            var bytes = MemoryMarshal.Cast<byte, Vector<byte>>(raw);
            var ints = MemoryMarshal.Cast<int, Vector<uint>>(cells);
            for (var b = 0; b < bytes.Length; b++)
            {
                Vector.Widen(bytes[b], out var lo, out var hi);
                Vector.Widen(lo, out var a, out var c);
                Vector.Widen(hi, out var d, out var e);
                ints[4 * b] = a;
                ints[4 * b + 1] = c;
                ints[4 * b + 2] = d;
                ints[4 * b + 3] = e;
            }
            i = bytes.Length * Vector<byte>.Count;
        }
        for (; i < cells.Length; i++) cells[i] = raw[i];
    }

    static void SwapInts(Span<byte> bytes)
    {
        var ints = MemoryMarshal.Cast<byte, int>(bytes);
        for (var i = 0; i < ints.Length; i++) ints[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(ints[i]);
    }
}
