namespace Blockwell.Engine;

/// The broad phase of the fixed step: the world bounds of every registered collider, hashed into two uniform
/// grids (fine cells for small shapes such as blocks, coarse ones for chunk meshes) plus a short list of
/// shapes too large for either. A query gives, in table order and without repeats, every collider whose
/// bounds overlap a box, so a body meets only what lies near it. Rebuilt from the bounds at the start of each
/// step; its arrays only grow, so a warm grid allocates nothing.
internal sealed class ColliderGrid
{
    const float FineCell = 4f;
    const float CoarseCell = 64f;
    const int MaxFineSpan = 2;      // cells per axis a shape may cover in the fine grid
    const int MaxCoarseSpan = 4;    // ... and in the coarse one; larger shapes go to the list
    const int MaxQueryCells = 64;   // a query covering more cells than this scans the table instead
    const int CellLimit = (1 << 20) - 1;

    Bounds[] _bounds = new Bounds[64];
    int _count;

    // Open-addressed table of occupied cells: key, the build it was written in, first entry of its list.
    long[] _slotKey = new long[256];
    int[] _slotBuild = new int[256];
    int[] _slotHead = new int[256];
    int _build;
    int _slotsUsed;

    // Entries: one per collider and cell it covers, linked per cell.
    int[] _entryCollider = new int[256];
    int[] _entryNext = new int[256];
    int _entryCount;

    int[] _large = new int[16];
    int _largeCount;

    // Last query each collider was met in, so one covering several cells is reported once.
    int[] _seen = new int[64];
    int _query;

    /// Collider bounds the queries have compared with their regions so far.
    public long BoundsTests { get; private set; }

    /// Colliders held by the last build.
    public int Count => _count;

    /// World bounds of the i-th collider as of the last build.
    public ref readonly Bounds BoundsOf(int i) => ref _bounds[i];

    /// Starts a build for count colliders; then give each its bounds with <see cref="Set"/> in table order.
    public void Begin(int count)
    {
        _count = count;
        if (_bounds.Length < count) Array.Resize(ref _bounds, Math.Max(count, _bounds.Length * 2));
        if (_seen.Length < count) { _seen = new int[Math.Max(count, _seen.Length * 2)]; _query = 0; }
        _entryCount = 0;
        _largeCount = 0;
        _slotsUsed = 0;
        if (++_build == int.MaxValue) { Array.Clear(_slotBuild); _build = 1; }
    }

    /// Places the i-th collider of the build.
    public void Set(int i, in Bounds b)
    {
        _bounds[i] = b;
        if (b.IsEmpty) return;   // empty bounds overlap nothing
        if (!float.IsFinite(b.Min.X + b.Min.Y + b.Min.Z + b.Max.X + b.Max.Y + b.Max.Z)) { AddLarge(i); return; }
        if (!Insert(i, b, FineCell, MaxFineSpan, 0) && !Insert(i, b, CoarseCell, MaxCoarseSpan, 1)) AddLarge(i);
    }

    /// Appends to results, in ascending order and once each, the colliders whose bounds overlap the region.
    public void Query(in Bounds region, List<int> results)
    {
        results.Clear();
        if (_count == 0 || region.IsEmpty) return;
        if (!float.IsFinite(region.Min.X + region.Min.Y + region.Min.Z + region.Max.X + region.Max.Y + region.Max.Z)
            || !QueryLevel(region, FineCell, 0, results) || !QueryLevel(region, CoarseCell, 1, results))
        {
            results.Clear();
            BoundsTests += _count;
            for (int i = 0; i < _count; i++)
                if (_bounds[i].Intersects(region)) results.Add(i);
            return;
        }
        for (int k = 0; k < _largeCount; k++)
        {
            int c = _large[k];
            BoundsTests++;
            if (_bounds[c].Intersects(region)) results.Add(c);
        }
        if (results.Count > 1) Sort(results);
    }

    bool QueryLevel(in Bounds region, float cell, int level, List<int> results)
    {
        Cells(region, cell, out var lo, out var hi);
        long cells = (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        if (cells > MaxQueryCells) return false;
        if (level == 0 && ++_query == int.MaxValue) { Array.Clear(_seen); _query = 1; }
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    int slot = Find(Key(level, x, y, z));
                    if (slot < 0) continue;
                    for (int e = _slotHead[slot]; e >= 0; e = _entryNext[e])
                    {
                        int c = _entryCollider[e];
                        if (_seen[c] == _query) continue;
                        _seen[c] = _query;
                        BoundsTests++;
                        if (_bounds[c].Intersects(region)) results.Add(c);
                    }
                }
        return true;
    }

    bool Insert(int i, in Bounds b, float cell, int maxSpan, int level)
    {
        Cells(b, cell, out var lo, out var hi);
        if (hi.X - lo.X >= maxSpan || hi.Y - lo.Y >= maxSpan || hi.Z - lo.Z >= maxSpan) return false;
        for (int x = lo.X; x <= hi.X; x++)
            for (int y = lo.Y; y <= hi.Y; y++)
                for (int z = lo.Z; z <= hi.Z; z++)
                {
                    int slot = FindOrAdd(Key(level, x, y, z));
                    if (_entryCount == _entryCollider.Length)
                    {
                        Array.Resize(ref _entryCollider, _entryCount * 2);
                        Array.Resize(ref _entryNext, _entryCount * 2);
                    }
                    int e = _entryCount++;
                    _entryCollider[e] = i;
                    _entryNext[e] = _slotHead[slot];
                    _slotHead[slot] = e;
                }
        return true;
    }

    void AddLarge(int i)
    {
        if (_largeCount == _large.Length) Array.Resize(ref _large, _largeCount * 2);
        _large[_largeCount++] = i;
    }

    static void Cells(in Bounds b, float cell, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = (CellOf(b.Min.X, cell), CellOf(b.Min.Y, cell), CellOf(b.Min.Z, cell));
        hi = (CellOf(b.Max.X, cell), CellOf(b.Max.Y, cell), CellOf(b.Max.Z, cell));
    }

    // Far-off coordinates share the outermost cells, which keeps every shape findable.
    static int CellOf(float v, float cell) => (int)Math.Clamp(MathF.Floor(v / cell), -CellLimit, CellLimit);

    static long Key(int level, int x, int y, int z) =>
        ((long)level << 63) | ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    static int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 33);
    }

    int Find(long key)
    {
        int mask = _slotKey.Length - 1;
        for (int s = Hash(key) & mask; ; s = (s + 1) & mask)
        {
            if (_slotBuild[s] != _build) return -1;
            if (_slotKey[s] == key) return s;
        }
    }

    int FindOrAdd(long key)
    {
        if ((_slotsUsed + 1) * 2 > _slotKey.Length) Grow();
        int mask = _slotKey.Length - 1;
        for (int s = Hash(key) & mask; ; s = (s + 1) & mask)
        {
            if (_slotBuild[s] != _build)
            {
                _slotBuild[s] = _build;
                _slotKey[s] = key;
                _slotHead[s] = -1;
                _slotsUsed++;
                return s;
            }
            if (_slotKey[s] == key) return s;
        }
    }

    /// Doubles the cell table, moving the cells of the current build.
    void Grow()
    {
        var keys = _slotKey; var builds = _slotBuild; var heads = _slotHead;
        int size = keys.Length * 2, mask = size - 1;
        _slotKey = new long[size]; _slotBuild = new int[size]; _slotHead = new int[size];
        for (int i = 0; i < keys.Length; i++)
        {
            if (builds[i] != _build) continue;
            int s = Hash(keys[i]) & mask;
            while (_slotBuild[s] == _build) s = (s + 1) & mask;
            _slotBuild[s] = _build; _slotKey[s] = keys[i]; _slotHead[s] = heads[i];
        }
    }

    // Results are few (what lies near one body): an insertion sort keeps them in table order without allocating.
    static void Sort(List<int> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            int v = list[i], j = i - 1;
            while (j >= 0 && list[j] > v) { list[j + 1] = list[j]; j--; }
            list[j + 1] = v;
        }
    }
}
