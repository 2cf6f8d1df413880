using Blockwell.Engine;

namespace Blockwell.Game;

/// Meshes of chunks set aside, emptied but with their buffers, handed to the next chunks the streaming
/// builds: building and setting aside go at the same pace, so a few spares keep the buffers from churning.
/// Main thread.
internal sealed class SpareMeshes
{
    readonly Stack<Mesh> _meshes = new();
    readonly int _max;

    public SpareMeshes(int max) => _max = max;

    public int Count => _meshes.Count;

    /// Keeps mesh (false when enough are kept: the caller releases it).
    public bool TryPush(Mesh mesh)
    {
        if (_meshes.Count >= _max || mesh.IsReleased) return false;
        _meshes.Push(mesh);
        return true;
    }

    public bool TryPop(out Mesh mesh) => _meshes.TryPop(out mesh!);

    /// Releases every kept mesh (the world stops).
    public void Clear()
    {
        while (_meshes.TryPop(out var m)) m.Release();
    }
}
