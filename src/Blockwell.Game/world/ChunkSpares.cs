using System.Runtime.CompilerServices;

namespace Blockwell.Game;

/// The storage of removed chunks (mesh lists and grids), kept for the chunks made after them: a world
/// torn down hands its buffers to the next one instead of to the collector. Thread-safe.
internal static class ChunkSpares
{
    // Bytes kept per kind of storage (a start-up area's chunks take a few); beyond it, storage of
    // removed chunks goes to the collector.
    const long MaxBytesPerKind = 16L << 20;

    /// An empty list: a spare one, with the room it had, when there is one.
    public static List<T> List<T>() where T : unmanaged
    {
        var spare = Shelf<List<T>>.Take(0, static (_, _) => true);
        if (spare == null) return new List<T>();
        spare.Clear();
        return spare;
    }

    public static void Give<T>(List<T> list) where T : unmanaged =>
        Shelf<List<T>>.Put(list, (long)list.Capacity * Unsafe.SizeOf<T>());

    /// A grid of the given size whose cells hold anything: the caller writes every cell before reading it.
    public static int[,,] Grid(int x, int y, int z) =>
        Shelf<int[,,]>.Take((x, y, z), static (g, s) => g.GetLength(0) == s.x && g.GetLength(1) == s.y && g.GetLength(2) == s.z)
        ?? new int[x, y, z];

    public static void Give(int[,,] grid) => Shelf<int[,,]>.Put(grid, (long)grid.Length * sizeof(int));

    /// Drops every spare (tests start from empty shelves: a full shelf keeps nothing more).
    internal static void Clear()
    {
        lock (Shelves) foreach (var clear in Shelves) clear();
    }

    // One way to empty each kind of shelf made so far.
    static readonly List<Action> Shelves = [];

    static class Shelf<T> where T : class
    {
        static readonly Stack<(T Item, long Bytes)> Items = new();
        static long _bytes;

        static Shelf()
        {
            lock (Shelves) Shelves.Add(static () => { lock (Items) { Items.Clear(); _bytes = 0; } });
        }

        public static T? Take<TSize>(TSize size, Func<T, TSize, bool> fits)
        {
            lock (Items)
            {
                // Spares of another size (the chunk size changed) are dropped on the way.
                while (Items.TryPop(out var e))
                {
                    _bytes -= e.Bytes;
                    if (fits(e.Item, size)) return e.Item;
                }
            }
            return null;
        }

        public static void Put(T item, long bytes)
        {
            lock (Items)
            {
                if (_bytes + bytes > MaxBytesPerKind) return;
                _bytes += bytes;
                Items.Push((item, bytes));
            }
        }
    }
}
