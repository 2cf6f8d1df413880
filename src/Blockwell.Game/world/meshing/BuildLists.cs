using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// A thread's own build lists, lent to each chunk the streaming builds on it: once the mesh holds the
/// geometry the lists come back, so build after build writes into the room the largest one made.
internal sealed class BuildLists
{
    public readonly List<Vector3> Verts = new();
    public readonly List<Vector2> Uv = new();
    public readonly List<Color32> Colors = new();
    public readonly Dictionary<int, List<int>> Tris = new();
    public readonly Stack<List<int>> SpareTris = new();

    /// Empties the lists for the next build, keeping their room (index lists wait among the spares).
    public void Reset()
    {
        Verts.Clear();
        Uv.Clear();
        Colors.Clear();
        foreach (var list in Tris.Values)
        {
            list.Clear();
            SpareTris.Push(list);
        }
        Tris.Clear();
    }
}
