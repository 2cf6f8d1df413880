using Blockwell.Engine;

namespace Blockwell.Game;

/// A lattice index over a list of chunks that answers exactly as walking the list in order:
/// the first chunk whose footprint holds the point. It falls back to the walk whenever a chunk
/// lies off the lattice, has moved, or is gone, and rebuilds itself when the chunk size changes.
internal sealed class ChunkIndex<T> where T : Component, IChunkCell
{
    readonly Dictionary<long, T> _byCell = new();
    readonly List<int> _versions = new();   // origin version of each list entry when indexed
    int _sizeX, _sizeZ;
    bool _built;
    bool _usable;

    static long Key(int cx, int cz) => ((long)cx << 32) ^ (uint)cz;

    public void Added(T chunk, Int3 size)
    {
        if (!_built || size.x != _sizeX || size.z != _sizeZ) { _built = false; return; }
        _versions.Add(chunk.OriginVersion);
        Insert(chunk);
    }

    /// Marks the index stale; the next lookup rebuilds it.
    public void Invalidate() => _built = false;

    public T? Find(List<T> list, Int3 size, int x, int z)
    {
        if (!_built || size.x != _sizeX || size.z != _sizeZ) Rebuild(list, size);
        if (!_usable) return Walk(list, size, x, z);
        _byCell.TryGetValue(Key(FloorDiv(x, _sizeX), FloorDiv(z, _sizeZ)), out var found);
        if (found != null && (found.IsGone || found.OriginVersion != _versions[IndexOf(found)]))
        {
            // Something moved or left since indexing: rebuild and answer from the list itself.
            Rebuild(list, size);
            return Walk(list, size, x, z);
        }
        return found;
    }

    // Positions are kept beside the entries so a moved chunk can be detected.
    readonly Dictionary<T, int> _position = new(ReferenceEqualityComparer.Instance);

    int IndexOf(T chunk) => _position[chunk];

    void Rebuild(List<T> list, Int3 size)
    {
        _byCell.Clear();
        _versions.Clear();
        _position.Clear();
        _sizeX = size.x;
        _sizeZ = size.z;
        _built = true;
        _usable = size.x > 0 && size.z > 0;
        foreach (var c in list)
        {
            _versions.Add(c == null ? 0 : c.OriginVersion);
            if (c != null) Insert(c);
        }
    }

    void Insert(T chunk)
    {
        if (!_usable) return;
        _position.TryAdd(chunk, _versions.Count - 1);
        if (chunk.IsGone) { _usable = false; return; }
        var o = chunk.Origin;
        var cx = MathF.Floor(o.X / _sizeX);
        var cz = MathF.Floor(o.Z / _sizeZ);
        if (cx * _sizeX != o.X || cz * _sizeZ != o.Z || MathF.Abs(o.X) > 1 << 24 || MathF.Abs(o.Z) > 1 << 24)
        {
            _usable = false;   // off the lattice: only the walk gives the list's answer
            return;
        }
        _byCell.TryAdd(Key((int)cx, (int)cz), chunk);   // the first in list order wins
    }

    static int FloorDiv(int a, int b)
    {
        var q = a / b;
        return (a % b != 0 && (a < 0) != (b < 0)) ? q - 1 : q;
    }

    internal static T? Walk(List<T> list, Int3 size, int x, int z)
    {
        foreach (var c in list)
        {
            if (c == null || c.IsGone) continue;
            var o = c.Origin;
            if (o.X <= x && o.Z <= z && x < o.X + size.x && z < o.Z + size.z) return c;
        }
        return null;
    }
}
