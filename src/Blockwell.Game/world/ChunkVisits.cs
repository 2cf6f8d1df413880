using System.Numerics;
using System.Runtime.InteropServices;
using Blockwell.Engine;

namespace Blockwell.Game;

/// What the per-frame visit needs of each chunk of a list, kept side by side in list order so that
/// visiting ten thousand chunks reads one compact array: the origin (refreshed when the chunk's
/// transform reports a move) and whether the chunk is gone (reported by its removal).
internal sealed class ChunkVisits<T> where T : Component, IChunkCell
{
    internal struct Entry
    {
        public float X, Z;
        public T Chunk;
        public SceneObject Obj;
        public bool Gone, Moved;
    }

    readonly List<Entry> _entries = new();
    // Where each chunk's entry is now: a chunk taken out moves the last entry into its place.
    readonly Dictionary<T, int> _slot = new(ReferenceEqualityComparer.Instance);
    bool _anyMoved;

    /// Raised when some chunk of the list moved (the lookup index then starts afresh).
    public event Action? Moved;

    public void Add(T chunk)
    {
        _slot[chunk] = _entries.Count;
        var o = chunk.Origin;
        _entries.Add(new Entry { X = o.X, Z = o.Z, Chunk = chunk, Obj = chunk.Object, Gone = chunk.IsGone });
        // A chunk taken out and added again (the streaming reuses chunks) is watched once.
        if (!_watched.Add(chunk)) return;
        chunk.Transform.Changed += () => { if (_slot.TryGetValue(chunk, out var i)) MarkMoved(i); };
        chunk.Removed += () =>
        {
            if (_slot.TryGetValue(chunk, out var i)) MarkGone(i);
            _watched.Remove(chunk);
        };
    }

    readonly HashSet<T> _watched = new(ReferenceEqualityComparer.Instance);

    /// Takes a chunk's entry out; the last entry takes its place (the world's list does the same).
    public void Remove(T chunk)
    {
        if (!_slot.Remove(chunk, out var i)) return;
        var last = _entries.Count - 1;
        if (i != last)
        {
            var moved = _entries[last];
            _entries[i] = moved;
            _slot[moved.Chunk] = i;
        }
        _entries.RemoveAt(last);
    }

    void MarkMoved(int index)
    {
        CollectionsMarshal.AsSpan(_entries)[index].Moved = true;
        _anyMoved = true;
        Moved?.Invoke();
    }

    public void MarkGone(int index) => CollectionsMarshal.AsSpan(_entries)[index].Gone = true;

    public int Count => _entries.Count;

    /// The entries, their origins brought up to date.
    public Span<Entry> Current()
    {
        var span = CollectionsMarshal.AsSpan(_entries);
        if (_anyMoved)
        {
            _anyMoved = false;
            foreach (ref var e in span)
            {
                if (!e.Moved) continue;
                e.Moved = false;
                e.Gone = e.Chunk.IsGone;
                if (e.Gone) continue;
                var o = e.Chunk.Origin;
                e.X = o.X;
                e.Z = o.Z;
            }
        }
        return span;
    }

    /// The plain distance in the x-z plane between p and an entry's origin.
    public static float Distance(Vector3 p, in Entry e) => MathF.Sqrt((p.Z - e.Z) * (p.Z - e.Z) + (p.X - e.X) * (p.X - e.X));
}
