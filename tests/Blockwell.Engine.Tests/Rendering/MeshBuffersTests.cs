using System.Numerics;

namespace Blockwell.Engine.Tests.Rendering;

public sealed class MeshBuffersTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(1001)]
    public void Bounds_hold_exactly_the_extremes_of_the_vertices(int count)
    {
        var rnd = new Random(count);
        var v = Enumerable.Range(0, count)
            .Select(_ => new Vector3(rnd.Next(-500, 500) * 0.25f, rnd.Next(-500, 500) * 0.5f, rnd.Next(-500, 500))).ToArray();
        var mesh = new Mesh("m", tracked: false);
        mesh.SetVertices(v);
        Assert.Equal(new Vector3(v.Min(p => p.X), v.Min(p => p.Y), v.Min(p => p.Z)), mesh.Bounds.Min);
        Assert.Equal(new Vector3(v.Max(p => p.X), v.Max(p => p.Y), v.Max(p => p.Z)), mesh.Bounds.Max);
        mesh.SetVertices(ReadOnlySpan<Vector3>.Empty);
        Assert.True(mesh.Bounds.IsEmpty);
    }

    [Fact]
    public void Rebuilding_after_a_clear_reuses_the_index_buffers_in_sub_mesh_order()
    {
        var mesh = new Mesh("m", tracked: false);
        var big = Enumerable.Range(0, 600).ToArray();
        var small = Enumerable.Range(0, 6).ToArray();
        void Fill()
        {
            mesh.Clear();
            mesh.SubMeshCount = 2;
            mesh.SetIndices(0, big);
            mesh.SetIndices(1, small);
        }
        Fill();
        Fill();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Fill();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(big, mesh.GetIndices(0).ToArray());
        Assert.Equal(small, mesh.GetIndices(1).ToArray());
        mesh.Clear();
        Assert.Equal(0, mesh.SubMeshCount);
    }

    [Theory]
    [InlineData(new[] { 600, 6 }, new[] { 6, 600 })]
    [InlineData(new[] { 600, 6, 60 }, new[] { 60, 6, 600 })]
    [InlineData(new[] { 6, 600, 60 }, new[] { 600, 60 })]
    public void A_rebuild_with_the_sub_meshes_in_another_order_moves_the_buffers_it_has_instead_of_growing(int[] first, int[] then)
    {
        var mesh = new Mesh("m", tracked: false);
        void Fill(int[] lengths)
        {
            mesh.Clear();
            mesh.SubMeshCount = lengths.Length;
            for (var s = 0; s < lengths.Length; s++) mesh.SetIndices(s, Enumerable.Range(s, lengths[s]).ToArray());
        }
        Fill(first);
        var big = mesh.GetIndices(Array.IndexOf(first, 600));
        Fill(then);
        var now = mesh.GetIndices(Array.IndexOf(then, 600));
        // The sub-mesh that needs the large buffer gets the one the mesh had, not a new one.
        Assert.True(now.Overlaps(big));
        for (var s = 0; s < then.Length; s++) Assert.Equal(Enumerable.Range(s, then[s]), mesh.GetIndices(s).ToArray());
    }

    // A mesh that held a large build and then takes a small one trades its long buffers for spares that fit, so the
    // long ones serve the next mesh that grows instead of new ones; without a spare (or not long enough to trade)
    // it keeps its own.
    [Theory]
    [InlineData(20000, 9000, true, true)]
    [InlineData(20000, 9000, false, false)]
    [InlineData(20000, 17000, true, false)]
    public void A_long_buffer_is_traded_for_a_spare_that_fits(int first, int then, bool spare, bool traded)
    {
        BufferPool<Vector3>.Clear();
        var mesh = new Mesh("m", tracked: false);
        mesh.SetVertices(new Vector3[first]);
        var longBuffer = mesh.Vertices;
        var fitting = GC.AllocateUninitializedArray<Vector3>(10240, pinned: true);   // the size class of 9000
        if (spare) BufferPool<Vector3>.Return(fitting);

        mesh.SetVertices(Enumerable.Range(0, then).Select(i => new Vector3(i, 0, 0)).ToArray());
        Assert.Equal(traded, mesh.Vertices.Overlaps(fitting));
        Assert.Equal(!traded, mesh.Vertices.Overlaps(longBuffer));
        Assert.Equal(then - 1, mesh.Vertices[^1].X);
        Assert.Equal(new Vector3(then - 1, 0, 0), mesh.Bounds.Max);
        // The long buffer went to the pool, for the next mesh that grows.
        if (traded) Assert.True(BufferPool<Vector3>.TakeSpare(first).AsSpan().Overlaps(longBuffer));
        BufferPool<Vector3>.Clear();
    }

    // Two triangles sharing the edge 1-2: a unit square in the z = 0 plane, clockwise seen from −z.
    static readonly Vector3[] Square = { new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0) };
    static readonly int[] SquareTris = { 0, 1, 2, 3, 2, 1 };

    [Fact]
    public void Normals_come_from_the_geometry_at_the_time_they_were_asked_for()
    {
        var mesh = new Mesh("m", tracked: false);
        mesh.SetVertices(Square);
        mesh.SetIndices(0, SquareTris);
        var version = mesh.Version;
        mesh.RecalculateNormals();
        Assert.NotEqual(version, mesh.Version);   // renderers see the change

        // Turning the square over afterwards must not change the normals already asked for.
        mesh.SetIndices(0, new[] { 0, 2, 1, 3, 1, 2 });
        Assert.Equal(Enumerable.Repeat(new Vector3(0, 0, -1), 4), mesh.Normals.ToArray());

        mesh.RecalculateNormals();
        Assert.Equal(Enumerable.Repeat(new Vector3(0, 0, 1), 4), mesh.Normals.ToArray());

        mesh.RecalculateNormals();
        mesh.Clear();
        Assert.Equal(0, mesh.Normals.Length);
        mesh.SetVertices(Square);
        mesh.SetNormals(new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitX });
        Assert.Equal(Vector3.UnitX, mesh.Normals[3]);
    }

    [Fact]
    public void Normals_skip_triangles_that_name_missing_vertices()
    {
        var mesh = new Mesh("m", tracked: false);
        mesh.SetVertices(Square);
        mesh.SetIndices(0, new[] { 0, 1, 2, 3, 2, 9 });
        mesh.RecalculateNormals();
        var n = mesh.Normals.ToArray();
        Assert.Equal(new Vector3(0, 0, -1), n[0]);
        Assert.Equal(Vector3.UnitY, n[3]);   // a vertex in no whole triangle gets the default
    }

    [Fact]
    public void A_released_mesh_is_left_empty_and_its_buffers_serve_the_meshes_made_after_it()
    {
        const int n = 200_003;   // a size no other test uses, so the spares counted are these
        var verts = Enumerable.Range(0, n).Select(i => new Vector3(i, 0, 0)).ToArray();
        var tris = Enumerable.Range(0, n).ToArray();
        var first = new Mesh("first");
        first.SetVertices(verts);
        first.SetUv(new Vector2[n]);
        first.SetIndices(0, tris);
        first.RecalculateNormals();
        _ = first.Normals;
        BufferPool<Vector3>.Clear();   // earlier tests may have filled the pool, and a full pool keeps nothing
        BufferPool<int>.Clear();
        long vectors = BufferPool<Vector3>.SpareBytes, ints = BufferPool<int>.SpareBytes;

        first.Release();
        Assert.Equal(0, first.VertexCount);
        Assert.Equal(0, first.SubMeshCount);
        Assert.Equal(0, first.Uv.Length);
        Assert.True(BufferPool<Vector3>.SpareBytes >= vectors + 2L * n * 12);   // positions and normals
        Assert.True(BufferPool<int>.SpareBytes >= ints + 4L * n);

        var second = new Mesh("second", tracked: false);
        var moved = verts.Select(v => v + Vector3.UnitY).ToArray();
        second.SetVertices(moved);
        second.SetIndices(0, tris);
        Assert.Equal(moved, second.Vertices.ToArray());
        Assert.Equal(tris, second.GetIndices(0).ToArray());
        Assert.True(BufferPool<Vector3>.SpareBytes < vectors + 2L * n * 12);   // a spare was taken
        first.Release();   // a second release gives nothing back twice
    }

    // A range update copies from the first changed entry on: growing within the buffer, past it (all copied
    // into a larger one), shrinking, and a kept part longer than what the mesh holds (all copied).
    [Theory]
    [InlineData(40, 44, 12)]
    [InlineData(40, 5000, 12)]
    [InlineData(40, 20, 8)]
    [InlineData(40, 60, 50)]
    [InlineData(0, 8, 0)]
    public void Range_updates_leave_the_mesh_as_a_full_update_does(int had, int now, int unchanged)
    {
        var rnd = new Random(had + now);
        Vector3 P() => new(rnd.Next(-50, 50), rnd.Next(-50, 50), rnd.Next(-50, 50));
        var first = Enumerable.Range(0, had).Select(_ => P()).ToArray();
        var second = first.Take(Math.Min(unchanged, had)).Concat(Enumerable.Range(0, now).Select(_ => P())).Take(now).ToArray();
        var idx = second.Select((_, i) => i).ToArray();
        var uv = second.Select(p => new Vector2(p.X, p.Y)).ToArray();
        var colors = second.Select(p => new Color32((byte)p.X, (byte)p.Y, (byte)p.Z, 255)).ToArray();
        var mesh = new Mesh("m", tracked: false);
        mesh.SetVertices(first);
        mesh.SetIndices(0, first.Select((_, i) => i).ToArray());
        mesh.SetUv(first.Select(p => new Vector2(p.X, p.Y)).ToArray());
        mesh.SetColors(first.Select(p => new Color32((byte)p.X, (byte)p.Y, (byte)p.Z, 255)).ToArray());
        var version = mesh.Version;
        mesh.SetVertices(second, unchanged);
        mesh.SetIndices(0, idx, unchanged);
        mesh.SetUv(uv, unchanged);
        mesh.SetColors(colors, unchanged);
        mesh.RecalculateNormals();
        Assert.True(mesh.Version > version);
        Assert.Equal(second, mesh.Vertices.ToArray());
        Assert.Equal(idx, mesh.GetIndices(0).ToArray());
        Assert.Equal(uv, mesh.Uv.ToArray());
        Assert.Equal(colors, mesh.Colors.ToArray());
        var full = new Mesh("full", tracked: false);
        full.SetVertices(second);
        full.SetIndices(0, idx);
        full.RecalculateNormals();
        Assert.Equal(full.Bounds.Min, mesh.Bounds.Min);
        Assert.Equal(full.Bounds.Max, mesh.Bounds.Max);
        Assert.Equal(full.Normals.ToArray(), mesh.Normals.ToArray());
    }
}
