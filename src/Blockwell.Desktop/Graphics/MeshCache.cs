using System.Collections.Concurrent;
using Blockwell.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Blockwell.Desktop.Graphics;

/// GPU buffers by engine mesh: made on first draw, re-sent only when the mesh changes, freed when the
/// mesh is released (from any thread) or when the object that drew it is removed. First sends are spread
/// over frames (a mesh not sent yet is not drawn that frame); a mesh already drawn is sent again at once
/// when it changes, so an edit shows in its own frame.
public sealed class MeshCache : IDisposable
{
    readonly GraphicsDevice _device;
    readonly UploadScratch _scratch;
    readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly ConcurrentQueue<Mesh> _released = new();
    readonly List<Mesh> _gone = new();
    readonly Action<EngineResource> _onReleased;
    long _frame;
    int _firstSends;

    /// Meshes sent for the first time in one frame at most (new chunks arriving together come in over a few frames).
    public int FirstSendsPerFrame { get; set; } = 4;

    /// Meshes waiting for their first send in the last frame.
    public int Deferred { get; private set; }

    public MeshCache(GraphicsDevice device)
    {
        _device = device;
        _scratch = new UploadScratch(device);
        _onReleased = r => { if (r is Mesh m) _released.Enqueue(m); };
        EngineResource.Released += _onReleased;
    }

    /// Meshes with GPU buffers now.
    public int Count => _meshes.Count;

    public bool Has(Mesh m) => _meshes.ContainsKey(m);

    public GpuMesh? Peek(Mesh m) => _meshes.TryGetValue(m, out var g) ? g : null;

    /// Frees what was released since the last frame; every so often also what only removed objects drew.
    public void BeginFrame()
    {
        _frame++;
        _firstSends = 0;
        Deferred = 0;
        while (_released.TryDequeue(out var m)) Free(m);
        if (_frame % 60 != 0) return;
        foreach (var (mesh, gpu) in _meshes)
            if (gpu.Owner is { IsRemoved: true } && gpu.LastUsedFrame < _frame - 1) _gone.Add(mesh);
        foreach (var m in _gone) Free(m);
        _gone.Clear();
    }

    /// Bytes of the GPU buffers of every mesh (the shared quad indices not counted).
    public long GpuBytes
    {
        get { long n = 0; foreach (var g in _meshes.Values) n += g.GpuBytes; return n; }
    }

    /// The up-to-date buffers for mesh as drawn by filter (at the whole-number translation, when it is placed so).
    public GpuMesh Get(Mesh mesh, MeshFilter? filter, ReadOnlySpan<System.Numerics.Vector4> uvTransforms, bool vertexColors = true,
        Int3? translation = null)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh(_device, _scratch);
            _meshes[mesh] = gpu;
        }
        if (gpu.Uploads == 0 && _firstSends >= FirstSendsPerFrame) Deferred++;
        else
        {
            if (gpu.Uploads == 0) _firstSends++;
            gpu.Sync(mesh, uvTransforms, vertexColors, translation);
        }
        gpu.Owner = filter;
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    void Free(Mesh m)
    {
        if (_meshes.Remove(m, out var gpu)) gpu.Dispose();
    }

    public void Dispose()
    {
        EngineResource.Released -= _onReleased;
        foreach (var g in _meshes.Values) g.Dispose();
        _meshes.Clear();
        _scratch.Dispose();
    }
}
