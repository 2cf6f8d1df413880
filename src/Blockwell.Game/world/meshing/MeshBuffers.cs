using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Where one build of the mesher writes: the vertex lists, the index list of each sub-mesh, the material
/// palette (sub-mesh k is drawn with entry k), and spare index lists for sub-meshes that appear.
internal readonly record struct MeshBuffers(
    List<Vector3> Verts, List<Vector2> Uv, List<Color32> Colors, Dictionary<int, List<int>> Tris,
    List<Material> Materials, Stack<List<int>> SpareTris);
