/*
 * Answers block queries and applies edits in one chunk's local cells. The Vector3 and Int3
 * overloads reduce to the integer ones, which check bounds against the world's chunk size before
 * touching the grid. Access goes through Grid, which first unpacks a compact chunk. Edits that
 * pass their checks raise EditVersion and, on request, start a RegenerateChunk routine.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// Block queries and edits in the chunk's local coordinates.
public partial class Chunk
{
    /// <summary>
    /// Floors where a cast would truncate: -0.5 becomes -1, outside the chunk, not cell 0.
    /// </summary>
    static int F(float v) => (int)MathF.Floor(v);

    /// Counts the edits made to the grid through the operations below, so a saver can tell which chunks changed.
    public int EditVersion { get; private set; }

    public bool IndexExists(Vector3 p) => IndexExists(F(p.X), F(p.Y), F(p.Z));
    public bool IndexExists(Int3 p) => IndexExists(p.x, p.y, p.z);

    public bool IndexExists(int x, int y, int z)
    {
        var s = World.currentWorld!.chunkSize;
        return x >= 0 && x < s.x && y >= 0 && y < s.y && z >= 0 && z < s.z;
    }

    public int GetBlockAt(Vector3 p) => GetBlockAt(F(p.X), F(p.Y), F(p.Z));
    public int GetBlockAt(Int3 p) => GetBlockAt(p.x, p.y, p.z);
    public int GetBlockAt(int x, int y, int z) => IndexExists(x, y, z) ? Grid![x, y, z] : -1;

    public bool IsAirBlock(Vector3 p) => IsAirBlock(F(p.X), F(p.Y), F(p.Z));
    public bool IsAirBlock(Int3 p) => IsAirBlock(p.x, p.y, p.z);
    /// <summary>
    /// Outside the chunk counts as air here, while GetBlockAt gives -1 there.
    /// </summary>
    public bool IsAirBlock(int x, int y, int z) => !IndexExists(x, y, z) || Grid![x, y, z] == 0;

    public void SetBlockAt(Vector3 p, int block, bool regenerate) => SetBlockAt(F(p.X), F(p.Y), F(p.Z), block, regenerate);
    public void SetBlockAt(Int3 p, int block, bool regenerate) => SetBlockAt(p.x, p.y, p.z, block, regenerate);

    public void SetBlockAt(int x, int y, int z, int block, bool regenerate)
    {
        if (!IndexExists(x, y, z)) return;
        Grid![x, y, z] = block;
        // Counts even when the cell already held this id.
        EditVersion++;
        if (regenerate) StartOwnRoutine(RegenerateChunk());
    }

    public void InsertBlockAt(Vector3 p, int block, bool regenerate, int matIndex) =>
        InsertBlockAt(F(p.X), F(p.Y), F(p.Z), block, regenerate, matIndex);

    public void InsertBlockAt(Int3 p, int block, bool regenerate, int matIndex) =>
        InsertBlockAt(p.x, p.y, p.z, block, regenerate, matIndex);

    public void InsertBlockAt(int x, int y, int z, int block, bool regenerate, int matIndex)
    {
        if (!IndexExists(x, y, z) || Grid![x, y, z] != 0) return;
        // The Grid read in the check above has unpacked a compact chunk, so map is set here.
        map![x, y, z] = block;
        EditVersion++;
        if (matIndex != -1) materialOverrides[GetFlattenedIndex(x, y, z)] = matIndex;
        if (regenerate) StartOwnRoutine(RegenerateChunk());
    }

    public void RemoveBlockAt(Vector3 p, bool regenerate) => RemoveBlockAt(F(p.X), F(p.Y), F(p.Z), regenerate);
    public void RemoveBlockAt(Int3 p, bool regenerate) => RemoveBlockAt(p.x, p.y, p.z, regenerate);

    public void RemoveBlockAt(int x, int y, int z, bool regenerate)
    {
        if (!IndexExists(x, y, z)) return;
        Grid![x, y, z] = 0;
        EditVersion++;
        // Otherwise a block placed here later would inherit the override.
        materialOverrides.Remove(GetFlattenedIndex(x, y, z));
        if (regenerate) StartOwnRoutine(RegenerateChunk());
    }

    public int GetFlattenedIndex(int x, int y, int z)
    {
        var s = World.currentWorld!.chunkSize;
        // z runs fastest, then y, then x: with size (4, 5, 6), cell (1, 2, 3) gives 3 + 6 * (2 + 5
        // * 1) = 45.
        return z + s.z * (y + s.y * x);
    }
}
