using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blockwell.Game;

/// Room at the end of a list for a mesher to write into directly.
internal static class ListRoom
{
    /// Lengthens the list by count and returns the new entries (growing its storage only when full).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Span<T> Grow<T>(List<T> list, int count)
    {
        var at = list.Count;
        if (list.Capacity < at + count) list.Capacity = Math.Max(at + count, list.Capacity * 2);
        CollectionsMarshal.SetCount(list, at + count);
        return CollectionsMarshal.AsSpan(list).Slice(at, count);
    }
}
