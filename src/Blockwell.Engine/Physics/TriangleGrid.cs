/*
 * Finds the triangles of a mesh that a ray meets or that touch a box, using a uniform grid once
 * there are more than a handful. Triangles go in through Add, and Finish then sorts their indices
 * into one flat array, grouped by cell. Raycast walks the cells along the ray and keeps the
 * nearest hit, while CollectFaces visits the cells under a box and emits world-space faces.
 * Triangles added after Finish has built a grid stay out of the cells until Finish runs again.
 * Both queries write the shared stamps, so two must not overlap on one instance.
 */
using System.Numerics;

namespace Blockwell.Engine;

/// A uniform grid over the triangles of a mesh that are not whole-coordinate unit faces; each cell lists the
/// triangles whose bounds touch it. Small sets are searched whole.
internal sealed class TriangleGrid
{
    const int WholeSearchLimit = 16;
    /// <summary>
    /// Caps the grid at 64 × 64 × 64 = 262,144 cells.
    /// </summary>
    const int MaxCellsPerAxis = 64;

    Vector3[] _corners = Array.Empty<Vector3>();   // three per triangle
    Vector3[] _normals = Array.Empty<Vector3>();
    int _count;
    Vector3 _min, _cellSize, _invCell;
    int _dx, _dy, _dz;
    /// <summary>
    /// Cell c owns _cellItems from _cellStart[c] up to but not including _cellStart[c + 1], hence
    /// one entry more than there are cells.
    /// </summary>
    int[] _cellStart = Array.Empty<int>();
    int[] _cellItems = Array.Empty<int>();
    /// <summary>
    /// Holds, per triangle, the stamp of the last query that tested it.
    /// </summary>
    int[] _stamps = Array.Empty<int>();
    int _stamp;
    bool _gridded;

    public int Count => _count;

    /// <summary>
    /// Keeps the arrays for reuse; resetting _gridded stops queries from reading the old cell
    /// lists.
    /// </summary>
    public void Clear() { _count = 0; _gridded = false; }

    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        if (_normals.Length <= _count)
        {
            // The length of _normals is the capacity in triangles, and _corners follows at three
            // times that: 16 and 48 at first.
            Array.Resize(ref _normals, Math.Max(16, _normals.Length * 2));
            Array.Resize(ref _corners, _normals.Length * 3);
        }
        _corners[_count * 3] = a; _corners[_count * 3 + 1] = b; _corners[_count * 3 + 2] = c;
        _normals[_count] = normal;
        _count++;
    }

    /// Builds the cell lists once every triangle is added.
    public void Finish()
    {
        if (_stamps.Length < _count) _stamps = new int[_normals.Length];
        Array.Clear(_stamps, 0, _count);
        _stamp = 0;
        _gridded = _count > WholeSearchLimit;
        if (!_gridded) return;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < _count * 3; i++) { min = Vector3.Min(min, _corners[i]); max = Vector3.Max(max, _corners[i]); }
        // A flat mesh has no extent on one axis; the minimum keeps the volume and the cell size
        // above zero.
        var ext = Vector3.Max(max - min, new Vector3(1e-3f));
        // Aims at about one cell per triangle. A flat 10 × 10 sheet of 100 triangles gives cbrt(10
        // × 10 × 0.001 / 100) = 0.1, so 100 cells per long axis, clamped to 64, and one across.
        float cell = MathF.Cbrt(ext.X * ext.Y * ext.Z / Math.Min(_count, 32768));
        _dx = Math.Clamp((int)MathF.Ceiling(ext.X / cell), 1, MaxCellsPerAxis);
        _dy = Math.Clamp((int)MathF.Ceiling(ext.Y / cell), 1, MaxCellsPerAxis);
        _dz = Math.Clamp((int)MathF.Ceiling(ext.Z / cell), 1, MaxCellsPerAxis);
        _min = min;
        // Recomputed from the clamped counts so that the cells still span the whole box.
        _cellSize = new Vector3(ext.X / _dx, ext.Y / _dy, ext.Z / _dz);
        _invCell = Vector3.One / _cellSize;
        int cells = _dx * _dy * _dz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        Array.Clear(_cellStart, 0, cells + 1);
        for (int t = 0; t < _count; t++) ForCells(t, fill: false);
        int total = 0;
        // Counts of 2, 0, 3 become ends 2, 2, 5; the fill pass then lowers them to starts 0, 2, 2,
        // with the last entry at 5.
        for (int c = 0; c < cells; c++) { total += _cellStart[c]; _cellStart[c] = total; }   // end of each cell
        _cellStart[cells] = total;
        if (_cellItems.Length < total) _cellItems = new int[total];
        // Filling each cell from its end down leaves _cellStart[c] at the cell's start.
        for (int t = 0; t < _count; t++) ForCells(t, fill: true);
    }

    /// <summary>
    /// Runs once to count and once to fill; both passes must visit the same cells, or lists would
    /// run into each other.
    /// </summary>
    void ForCells(int t, bool fill)
    {
        CellRange(TriMin(t), TriMax(t), out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            int c = (x * _dy + y) * _dz + z;
            if (fill) _cellItems[--_cellStart[c]] = t;
            else _cellStart[c]++;
        }
    }

    Vector3 TriMin(int t) => Vector3.Min(_corners[t * 3], Vector3.Min(_corners[t * 3 + 1], _corners[t * 3 + 2]));
    Vector3 TriMax(int t) => Vector3.Max(_corners[t * 3], Vector3.Max(_corners[t * 3 + 1], _corners[t * 3 + 2]));

    void CellRange(Vector3 min, Vector3 max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        var a = (min - _min) * _invCell; var b = (max - _min) * _invCell;
        // Clamping puts a corner on the far face, which floors to _dx, into the last cell, and
        // maps boxes outside the grid to border cells.
        x0 = Math.Clamp((int)MathF.Floor(a.X), 0, _dx - 1); x1 = Math.Clamp((int)MathF.Floor(b.X), 0, _dx - 1);
        y0 = Math.Clamp((int)MathF.Floor(a.Y), 0, _dy - 1); y1 = Math.Clamp((int)MathF.Floor(b.Y), 0, _dy - 1);
        z0 = Math.Clamp((int)MathF.Floor(a.Z), 0, _dz - 1); z1 = Math.Clamp((int)MathF.Floor(b.Z), 0, _dz - 1);
    }

    int NextStamp()
    {
        // Restarts at 1 because cleared entries hold 0, which must not match a live stamp.
        if (++_stamp == int.MaxValue) { Array.Clear(_stamps, 0, _count); _stamp = 1; }
        return _stamp;
    }

    /// Nearest front-facing triangle the ray (local space) meets before maxT.
    public bool Raycast(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // t doubles as the search limit and shrinks with each hit; after a miss it is still maxT.
        t = maxT; normal = default;
        bool hit = false;
        if (!_gridded)
        {
            for (int i = 0; i < _count; i++) TestRay(i, o, d, ref t, ref normal, ref hit);
            return hit;
        }
        // Walk the cells the ray passes in order; stop once the best hit lies before the cell's far side.
        var gmax = _min + _cellSize * new Vector3(_dx, _dy, _dz);
        if (!SlabClip(o, d, _min, gmax, 0, maxT, out float t0, out float t1)) return false;
        int stamp = NextStamp();
        var p = (o + d * t0 - _min) * _invCell;
        int x = Math.Clamp((int)MathF.Floor(p.X), 0, _dx - 1), y = Math.Clamp((int)MathF.Floor(p.Y), 0, _dy - 1),
            z = Math.Clamp((int)MathF.Floor(p.Z), 0, _dz - 1);
        int sx = d.X > 0 ? 1 : -1, sy = d.Y > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        float nx = Next(o.X, d.X, _min.X, _cellSize.X, x, sx), ny = Next(o.Y, d.Y, _min.Y, _cellSize.Y, y, sy),
            nz = Next(o.Z, d.Z, _min.Z, _cellSize.Z, z, sz);
        // Ray distance between two planes of the axis; infinity keeps an axis the ray does not
        // move along from being stepped.
        float ddx = d.X == 0 ? float.PositiveInfinity : _cellSize.X / MathF.Abs(d.X);
        float ddy = d.Y == 0 ? float.PositiveInfinity : _cellSize.Y / MathF.Abs(d.Y);
        float ddz = d.Z == 0 ? float.PositiveInfinity : _cellSize.Z / MathF.Abs(d.Z);
        while (true)
        {
            int c = (x * _dy + y) * _dz + z;
            for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
            {
                int tri = _cellItems[i];
                if (_stamps[tri] == stamp) continue;
                _stamps[tri] = stamp;
                TestRay(tri, o, d, ref t, ref normal, ref hit);
            }
            float exit = MathF.Min(nx, MathF.Min(ny, nz));
            // A triangle can be hit outside the cell that lists it. With a hit at 5 and the cell
            // left at 3, a later cell may hold a nearer one, so the walk goes on.
            if ((hit && t <= exit) || exit > t1) break;
            if (nx <= ny && nx <= nz) { x += sx; nx += ddx; if (x < 0 || x >= _dx) break; }
            else if (ny <= nz) { y += sy; ny += ddy; if (y < 0 || y >= _dy) break; }
            else { z += sz; nz += ddz; if (z < 0 || z >= _dz) break; }
        }
        return hit;
    }

    static float Next(float o, float d, float min, float size, int cell, int step)
    {
        if (d == 0) return float.PositiveInfinity;
        // Going up, the next plane is the cell's far side, going down its near side: with min 0,
        // size 2 and cell 3, that is 8 or 6.
        float plane = min + (cell + (step > 0 ? 1 : 0)) * size;
        return (plane - o) / d;
    }

    void TestRay(int i, Vector3 o, Vector3 d, ref float t, ref Vector3 normal, ref bool hit)
    {
        // Passing the best distance as the limit lets ti replace it without a comparison here.
        if (Geometry.RayTriangle(o, d, _corners[i * 3], _corners[i * 3 + 1], _corners[i * 3 + 2], t, out float ti))
        {
            t = ti; normal = _normals[i]; hit = true;
        }
    }

    /// Adds the triangles whose bounds touch the local box, carried into world space.
    public void CollectFaces(Vector3 min, Vector3 max, in ColliderPose pose, List<Face> faces, int owner)
    {
        if (!_gridded)
        {
            for (int i = 0; i < _count; i++) Emit(i, min, max, pose, faces, owner);
            return;
        }
        int stamp = NextStamp();
        CellRange(min, max, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        for (int z = z0; z <= z1; z++)
        {
            int c = (x * _dy + y) * _dz + z;
            for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
            {
                int tri = _cellItems[i];
                // A triangle spanning several cells would otherwise be added once for each.
                if (_stamps[tri] == stamp) continue;
                _stamps[tri] = stamp;
                Emit(tri, min, max, pose, faces, owner);
            }
        }
    }

    void Emit(int i, Vector3 min, Vector3 max, in ColliderPose pose, List<Face> faces, int owner)
    {
        var tmin = TriMin(i); var tmax = TriMax(i);
        // Cells are coarser than the box, so bounds are compared again; merely touching counts as
        // overlap.
        if (tmin.X > max.X || tmax.X < min.X || tmin.Y > max.Y || tmax.Y < min.Y || tmin.Z > max.Z || tmax.Z < min.Z) return;
        faces.Add(new Face(pose.PointToWorld(_corners[i * 3]), pose.PointToWorld(_corners[i * 3 + 1]),
            pose.PointToWorld(_corners[i * 3 + 2]), pose.NormalToWorldSpace(_normals[i]), owner));
    }

    /// <summary>
    /// Narrows tMin..tMax to the part of the ray inside the box, axis by axis. From x = 0 along +X,
    /// a box from 2 to 5 turns 0..10 into 2..5.
    /// </summary>
    internal static bool SlabClip(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float tMin, float tMax, out float t0, out float t1)
    {
        t0 = tMin; t1 = tMax;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            float hi = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                // A ray parallel to the slab never crosses its planes, so it must already lie
                // between them.
                if (oa < lo || oa > hi) return false;
                continue;
            }
            float inv = 1f / da, ta = (lo - oa) * inv, tb = (hi - oa) * inv;
            // A negative direction meets the high plane first.
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        return true;
    }
}
