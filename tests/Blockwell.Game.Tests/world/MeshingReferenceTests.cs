using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.Voxels;

/// The chunk's mesher against a straightforward one written from the face rules, on random grids.
public sealed class MeshingReferenceTests : IDisposable
{
    readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class Reference
    {
        public readonly List<Vector3> Verts = new();
        public readonly List<Vector2> Uv = new();
        public readonly Dictionary<int, List<int>> Tris = new();
        public readonly List<Material> Materials = new();

        public Reference(World w, Chunk c)
        {
            var s = w.chunkSize;
            int Get(int x, int y, int z) => x < 0 || y < 0 || z < 0 || x >= s.x || y >= s.y || z >= s.z ? -1 : c.map![x, y, z];
            bool Open(int n, int block) => n is -1 or 0 || (n != block && w.blockDefs[n].isTransparent);
            for (var x = 0; x < s.x; x++)
                for (var y = 0; y < s.y; y++)
                    for (var z = 0; z < s.z; z++)
                    {
                        var b = c.map![x, y, z];
                        if (b == World.airDef) continue;
                        var mi = c.materialOverrides.TryGetValue(z + s.z * (y + s.y * x), out var o) ? o : w.blockDefs[b].materialIndex;
                        var mat = w.materials[mi];
                        if (!Materials.Contains(mat)) Materials.Add(mat);
                        var sub = Materials.IndexOf(mat);
                        var faces = new (int n, Vector3 p, Vector3 o1, Vector3 o2)[]
                        {
                            (Get(x, y - 1, z), new(x + 1, y, z), new(-1, 0, 0), new(0, 0, -1)),
                            (Get(x, y + 1, z), new(x, y + 1, z), new(1, 0, 0), new(0, 0, -1)),
                            (Get(x + 1, y, z), new(x + 1, y, z), new(0, 0, -1), new(0, 1, 0)),
                            (Get(x - 1, y, z), new(x, y, z - 1), new(0, 0, 1), new(0, 1, 0)),
                            (Get(x, y, z + 1), new(x, y, z), new(1, 0, 0), new(0, 1, 0)),
                            (Get(x, y, z - 1), new(x + 1, y, z - 1), new(-1, 0, 0), new(0, 1, 0)),
                        };
                        for (var f = 0; f < 6; f++)
                        {
                            if (!Open(faces[f].n, b)) continue;
                            var bi = Verts.Count;
                            var c0 = faces[f].p + new Vector3(0, 0, 1);
                            Verts.AddRange(new[] { c0, c0 + faces[f].o1, c0 + faces[f].o2, c0 + faces[f].o1 + faces[f].o2 });
                            if (!Tris.TryGetValue(sub, out var list)) Tris[sub] = list = new List<int>();
                            list.AddRange(new[] { bi, bi + 1, bi + 2, bi + 3, bi + 2, bi + 1 });
                            var t = w.blockDefs[b].tiles[f];
                            float u = t % 4 * 0.25f, v = t / 4 * 0.25f;
                            Uv.AddRange(new Vector2[] { new(u, v), new(u + 0.25f, v), new(u, v + 0.25f), new(u + 0.25f, v + 0.25f) });
                        }
                    }
        }
    }

    [Theory]
    [InlineData(1, 16, 16, 16, false)]
    [InlineData(2, 16, 16, 16, true)]
    [InlineData(3, 13, 9, 21, false)]
    [InlineData(4, 8, 8, 8, true)]
    [InlineData(5, 16, 16, 16, false)]
    [InlineData(6, 4, 3, 5, false)]
    public void Random_grids_mesh_exactly_as_the_face_rules_say(int seed, int sx, int sy, int sz, bool overrides)
    {
        _f.World.chunkSize = new Int3(sx, sy, sz);
        _f.World.materials.Add(new Material("third"));
        _f.World.InitWorld();
        var c = _f.BareChunk(Vector3.Zero);
        var rnd = new Random(seed);
        var palette = new[] { 0, 0, 0, 0, WorldFixture.Stone, WorldFixture.Stone, WorldFixture.Dirt, WorldFixture.Grass,
            WorldFixture.Glass, WorldFixture.Water, WorldFixture.OakLeaves, WorldFixture.Sand };
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++)
                for (var z = 0; z < sz; z++)
                {
                    // Layers of solid rock under random cells, so buried runs and surfaces both occur.
                    c.map![x, y, z] = y < sy / 3 && seed % 2 == 1 ? WorldFixture.Stone : palette[rnd.Next(palette.Length)];
                    if (overrides && rnd.Next(20) == 0 && c.map[x, y, z] != 0) c.materialOverrides[c.GetFlattenedIndex(x, y, z)] = rnd.Next(3);
                }
        for (var round = 0; round < 2; round++)
        {
            c.StartRoutine(c.RegenerateChunk());
            var r = new Reference(_f.World, c);
            Assert.Equal(r.Materials, c.materials);
            Assert.Equal(r.Verts, c.verts);
            Assert.Equal(r.Uv, c.uv);
            Assert.Equal(r.Tris.Keys.OrderBy(k => k), c.tris.Keys.OrderBy(k => k));
            foreach (var (k, list) in r.Tris) Assert.Equal(list, c.tris[k]);
            Assert.Equal(c.verts.Count, c.colors.Count);
            Assert.Equal(c.verts.Count, c.t_mesh!.Normals.Length);
            c.map![rnd.Next(sx), rnd.Next(sy), rnd.Next(sz)] = 0;
        }
    }
}
