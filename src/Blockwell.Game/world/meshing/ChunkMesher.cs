using System.Numerics;
using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Meshing as a module: one textured quad per visible block face of a grid, grouped into sub-meshes by
/// material, from explicit inputs (the grid, the catalogue, the world's materials, the air id, the face
/// colour and the per-cell material overrides). It reads no world state, so it runs on any thread.
/// The grid is read as a flat array (z fastest) and the catalogue through a per-build table; the first
/// pass works on rows of bit masks where it can (ChunkMesher.Rows.cs and the files beside it) and cell by
/// cell where it cannot (ChunkMesher.Cells.cs); faces are written straight into the buffers' storage.
/// The instance is the workspace of its scratch tables: one per thread (<see cref="ForThisThread"/>).
internal sealed partial class ChunkMesher
{
    [ThreadStatic] static ChunkMesher? _forThread;

    /// This thread's mesher.
    public static ChunkMesher ForThisThread => _forThread ??= new ChunkMesher();

    /// This thread's build lists, lent to the chunks built here that keep no lists of their own.
    public BuildLists Lists { get; } = new();

    /// What went wrong in the last build that returned false: the cell and the catalogue fault.
    public string? Fault { get; private set; }

    // One build's inputs and outputs, held only while it runs.
    static readonly Dictionary<int, int> NoOverrides = new();
    Dictionary<int, int> materialOverrides = NoOverrides;
    IReadOnlyList<BlockDef> _defs = Array.Empty<BlockDef>();
    IReadOnlyList<Material> _worldMaterials = Array.Empty<Material>();
    int _air;
    List<Vector3> verts = null!;
    List<Vector2> uv = null!;
    List<Color32> colors = null!;
    Dictionary<int, List<int>> tris = null!;
    List<Material> materials = null!;
    Stack<List<int>> _spareTris = null!;

    // What a build or an update works from, for its length.
    void TakeInputs(int sx, int sy, int sz, IReadOnlyList<BlockDef> defs, IReadOnlyList<Material> worldMaterials, int air,
        Color32 color, Dictionary<int, int> overrides, in MeshBuffers into)
    {
        (_sx, _sy, _sz) = (sx, sy, sz);
        _defs = defs;
        _worldMaterials = worldMaterials;
        _air = air;
        _color = color;
        materialOverrides = overrides;
        (verts, uv, colors, tris, materials, _spareTris) = into;
    }

    // The workspace keeps no hold on the caller's lists or catalogue once a build or an update ends.
    void LetGoOfInputs()
    {
        materialOverrides = NoOverrides;
        _defs = Array.Empty<BlockDef>();
        _worldMaterials = Array.Empty<Material>();
        verts = null!;
        uv = null!;
        colors = null!;
        tris = null!;
        materials = null!;
        _spareTris = null!;
    }

    // Per-build view of the grid and the catalogue.
    int _sx, _sy, _sz;
    int[] _flags = Array.Empty<int>();          // per block id: bit 0 transparent, bit 1 has six tiles
    int[] _blockMaterial = Array.Empty<int>();  // per block id: its materialIndex
    Vector2[] _tileUv = Array.Empty<Vector2>(); // per block id and face: the tile's (U, V)
    int[] _palette = Array.Empty<int>();        // per world material index: its sub-mesh, or −1
    Color32 _color;

    const int Transparent = 1, SixTiles = 2;

    // Scratch of the two-pass build: per cell its open faces and sub-mesh; faces per sub-mesh.
    int[] _open = Array.Empty<int>();       // shared per thread (MeshScratch), held for one build
    int[] _cellMesh = Array.Empty<int>();
    int[] _subFaces = new int[8];
    List<int>[] _subLists = Array.Empty<List<int>>();

    /// Appends every visible face of grid to the buffers, which are expected empty. Walks the grid in x, y, z
    /// order: the first pass decides each cell's faces and sub-mesh (in order, so palette entries and faults
    /// come as the plain walk has them), the second writes the faces, in the same order, into room made once.
    /// False at the first cell the catalogue cannot draw (<see cref="Fault"/> says which). With a record, what
    /// the build met is kept there, so that <see cref="Update"/> can redo only the rows later edits touch.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Build(int[,,] grid, IReadOnlyList<BlockDef> defs, IReadOnlyList<Material> worldMaterials, int air, Color32 color,
        Dictionary<int, int> overrides, in MeshBuffers into, MeshRecord? record = null)
    {
        if (record != null) record.Valid = false;
        Fault = null;
        TakeInputs(grid.GetLength(0), grid.GetLength(1), grid.GetLength(2), defs, worldMaterials, air, color, overrides, in into);
        try
        {
            PrepareCatalogue();
            var cells = MemoryMarshalGrid.Cells(grid);
            if (_subFaces.Length < worldMaterials.Count) _subFaces = new int[worldMaterials.Count];
            Array.Clear(_subFaces);
            _transBits = 0;
            for (var id = 0; id < _flags.Length && id < 32; id++)
                if ((_flags[id] & Transparent) != 0) _transBits |= 1u << id;
            int faces;
            if (RowsApply())
            {
                PrepareFaceUv();
                _record = record;
                if (record != null) StartRecord(record, cells);
                if (!DecideRows(cells, out faces)) return false;
                WriteRows(cells, faces);
                if (record != null) FinishRecord(record, faces);
            }
            else
            {
                if (!DecideCells(cells, out faces)) return false;
                WriteFaces(cells, faces);
            }
            return true;
        }
        finally
        {
            _record = null;
            LetGoOfInputs();
            Array.Clear(_subLists);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 FacePoint(int f, float x, float y, float z) => f switch
    {
        0 => new Vector3(x + 1, y, z),
        1 => new Vector3(x, y + 1, z),
        2 => new Vector3(x + 1, y, z),
        3 => new Vector3(x, y, z - 1),
        4 => new Vector3(x, y, z),
        _ => new Vector3(x + 1, y, z - 1),
    };

    static readonly Vector3[] FaceOffset1 = { new(-1, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0) };
    static readonly Vector3[] FaceOffset2 = { new(0, 0, -1), new(0, 0, -1), new(0, 1, 0), new(0, 1, 0), new(0, 1, 0), new(0, 1, 0) };

    // Corners 0..3 of each face relative to its cell: point + (0, 0, 1), then + offset1, + offset2, + both.
    // All whole numbers, so adding them to the cell gives the same floats as the face table's sums.
    static readonly Vector3[] FaceCorners = BuildCorners();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PrepareCatalogue()
    {
        var defs = _defs;
        if (_flags.Length != defs.Count)
        {
            _flags = new int[defs.Count];
            _blockMaterial = new int[defs.Count];
            _tileUv = new Vector2[defs.Count * 6];
        }
        for (var id = 0; id < defs.Count; id++)
        {
            var def = defs[id];
            var flags = def.isTransparent ? Transparent : 0;
            if (def.tiles != null && def.tiles.Count >= 6)
            {
                flags |= SixTiles;
                for (var f = 0; f < 6; f++)
                {
                    var t = def.tiles[f];
                    _tileUv[id * 6 + f] = new Vector2(t % 4 * 0.25f, t / 4 * 0.25f);
                }
            }
            else _tileUv.AsSpan(id * 6, 6).Clear();
            _flags[id] = flags;
            _blockMaterial[id] = def.materialIndex;
        }
        if (_palette.Length != _worldMaterials.Count) _palette = new int[_worldMaterials.Count];
        Array.Fill(_palette, -1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Opens(int neighbour, int block, int[] flags) =>
        neighbour == 0 || (neighbour != block && (uint)neighbour < (uint)flags.Length && (flags[neighbour] & Transparent) != 0);

    int PaletteSlot(Material mat)
    {
        var at = materials.IndexOf(mat);
        if (at >= 0) return at;
        materials.Add(mat);
        return materials.Count - 1;
    }

    /// The flattened index of a cell (z fastest), the key of the material overrides.
    int GetFlattenedIndex(int x, int y, int z) => z + _sz * (y + _sy * x);

    /// A spare index list for a sub-mesh: the caller's own, else one left by a removed chunk.
    List<int> SpareTris(int room) => _spareTris.Count > 0 ? _spareTris.Pop() : ChunkSpares.List<int>(room);

    bool CatalogueFault(int block, int x, int y, int z, int matIndex)
    {
        var defs = _defs;
        string fault;
        if (block < 0 || block >= defs.Count)
            fault = $"block id {block} is not in the catalogue ({defs.Count} entries)";
        else if (matIndex == -1 && (defs[block].tiles?.Count ?? 0) < 6)
            fault = $"block {block} \"{defs[block].name}\" lists {defs[block].tiles?.Count ?? 0} tiles where six are needed";
        else
            fault = $"block {block} \"{defs[block].name}\" uses material {matIndex}, outside the {_worldMaterials.Count} materials";
        Fault = $"cell ({x}, {y}, {z}): {fault}";
        return false;
    }
}
