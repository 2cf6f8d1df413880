using Blockwell.Engine;
using Microsoft.Xna.Framework;

namespace Blockwell.Desktop.Graphics;

/// The CPU side of drawing the world, with no GPU: the running mesh renderers whose bounds meet the view,
/// in scene order, each with its mesh, local-to-world matrix and world bounds. Reuses its lists between frames.
public sealed class DrawList
{
    /// One renderer to draw.
    public struct Entry
    {
        public MeshRenderer Renderer;
        public MeshFilter Filter;
        public Mesh Mesh;
        public System.Numerics.Matrix4x4 LocalToWorld;
        public Bounds Bounds;
    }

    readonly List<MeshRenderer> _renderers = new();
    readonly BoundingFrustum _frustum = new(Matrix.Identity);
    Entry[] _entries = new Entry[64];

    /// Renderers kept and skipped by the view test in the last build.
    public int Count { get; private set; }
    public int Culled { get; private set; }

    public ReadOnlySpan<Entry> Entries => _entries.AsSpan(0, Count);

    /// Collects the enabled renderers with a mesh of vertices whose world bounds meet the GPU-space view volume.
    public void Build(Matrix viewProjection)
    {
        _frustum.Matrix = viewProjection;
        Scene.FindAll(_renderers);
        int count = 0, culled = 0;
        foreach (var r in _renderers)
        {
            if (!r.Enabled) continue;
            var filter = r.GetComponent<MeshFilter>();
            var mesh = filter?.mesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.IsReleased) continue;
            var localToWorld = r.Transform.LocalToWorld;
            var bounds = mesh.Bounds.Transformed(localToWorld);
            if (_frustum.Contains(Space.Box(bounds)) == ContainmentType.Disjoint) { culled++; continue; }
            if (count == _entries.Length) Array.Resize(ref _entries, count * 2);
            _entries[count++] = new Entry { Renderer = r, Filter = filter!, Mesh = mesh, LocalToWorld = localToWorld, Bounds = bounds };
        }
        _renderers.Clear();   // holds no components of a finished scene
        Array.Clear(_entries, count, Count > count ? Count - count : 0);
        Count = count;
        Culled = culled;
    }
}
