/*
 * Builds a cloud chunk as one flat layer of unit boxes. Build first marks each x, z cell as cloud
 * or clear from two blended noises, then emits the faces of the marked cells and uploads them. Map
 * and lists are renewed on each call, so Build can be repeated.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Bench.World;

/// A cloud chunk built the plain way: two scalar fractal noises per cell, then unit boxes.
public sealed class BaselineClouds
{
    readonly Game.World _w;
    readonly Vector3 _origin;
    public int[,] map = new int[0, 0];
    readonly List<Vector3> _verts = new();
    readonly List<int> _tris = new();
    readonly Mesh _mesh = new("Baseline clouds", tracked: false);

    public BaselineClouds(Game.World w, Vector3 origin) { _w = w; _origin = origin; }

    public void Build()
    {
        var s = _w.chunkSize;
        map = new int[s.x, s.z];
        float sc = _w.noiseScale, px = _origin.X, pz = _origin.Z;
        var o = _w.noiseOffset;
        for (var x = 0; x < s.x; x++)
            for (var z = 0; z < s.z; z++)
            {
                float nx = px / sc + (o.X + x / sc), nz = pz / sc + (o.Z + z / sc);
                var a = BaselineNoise.Fbm(nx, nz, _w.fractalLevel) / 1.4f + 0.5f;
                // The second noise swaps the two coordinates and has a fixed three octaves,
                // whatever the world's fractal level.
                var b = BaselineNoise.Fbm(nz, nx, 3) / 1.4f + 0.5f;
                // The mean of both noises is tested against the coverage: at 0.4 the limit is 0.6,
                // so 0.7 and 0.6 average 0.65 and make a cloud. More coverage lowers the limit.
                map[x, z] = a + (b - a) * 0.5f >= 1 - _w.cloudsCoverage ? 1 : 0;
            }
        _verts.Clear();
        _tris.Clear();
        for (var x = 0; x < s.x; x++)
            for (var z = 0; z < s.z; z++)
            {
                if (map[x, z] == 0) continue;
                // Bottom and top need no test, since the layer is one cell thick.
                Face(new(x + 1, 0, z), new(-1, 0, 0), new(0, 0, -1));
                Face(new(x, 1, z), new(1, 0, 0), new(0, 0, -1));
                if (Open(x + 1, z)) Face(new(x + 1, 0, z), new(0, 0, -1), new(0, 1, 0));
                if (Open(x - 1, z)) Face(new(x, 0, z - 1), new(0, 0, 1), new(0, 1, 0));
                if (Open(x, z + 1)) Face(new(x, 0, z), new(1, 0, 0), new(0, 1, 0));
                if (Open(x, z - 1)) Face(new(x + 1, 0, z - 1), new(-1, 0, 0), new(0, 1, 0));
            }
        _mesh.Clear();
        _mesh.SetVertices(_verts);
        _mesh.SetIndices(0, _tris);
        _mesh.RecalculateNormals();
    }

    /// <summary>
    /// The bounds are tested before the map is read. Beyond the border counts as clear, so clouds
    /// that meet across chunks keep their walls there.
    /// </summary>
    bool Open(int x, int z) => x < 0 || z < 0 || x >= _w.chunkSize.x || z >= _w.chunkSize.z || map[x, z] == 0;

    void Face(Vector3 point, Vector3 o1, Vector3 o2)
    {
        var b = _verts.Count;
        var c0 = point + new Vector3(0, 0, 1);
        _verts.Add(c0); _verts.Add(c0 + o1); _verts.Add(c0 + o2); _verts.Add(c0 + o1 + o2);
        _tris.Add(b); _tris.Add(b + 1); _tris.Add(b + 2); _tris.Add(b + 3); _tris.Add(b + 2); _tris.Add(b + 1);
    }
}
