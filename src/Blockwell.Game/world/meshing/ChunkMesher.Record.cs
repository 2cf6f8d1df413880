using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blockwell.Game;

// Filling a chunk's mesh record during a full build by rows, and the stamp of the catalogue it read.
internal sealed partial class ChunkMesher
{
    MeshRecord? _record;   // the record the running build fills, if any

    void StartRecord(MeshRecord record, Span<int> cells)
    {
        record.Size(_sx, _sy, _sz);
        record.TakeCells(cells);
        record.Defs = _defs;
        record.WorldMaterials = _worldMaterials;
        record.Color = _color;
        record.CatalogueStamp = CatalogueStamp();
        record.MeshVersion = -1;
    }

    void NoteFirstCell(int slot, int cell)
    {
        _record!.Slot(slot);
        _record.FirstCell[slot] = cell;
    }

    void FinishRecord(MeshRecord record, int faces)
    {
        record.Faces = faces;
        record.Slots = materials.Count;
        record.Slot(materials.Count);
        for (var k = 0; k < materials.Count; k++) record.SubFaces[k] = _subFaces[k];
        record.Valid = true;
    }

    /// A hash of what the build reads from the catalogue and the world's materials (flags, materials and
    /// tiles per block id, and which material each world index names).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ulong CatalogueStamp()
    {
        var h = 14695981039346656037UL;
        static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
        h = Mix(h, (ulong)_flags.Length);
        foreach (var f in _flags) h = Mix(h, (ulong)f);
        foreach (var m in _blockMaterial) h = Mix(h, (ulong)(uint)m);
        foreach (var t in MemoryMarshal.Cast<System.Numerics.Vector2, ulong>(_tileUv.AsSpan())) h = Mix(h, t);
        h = Mix(h, (ulong)_worldMaterials.Count);
        for (var m = 0; m < _worldMaterials.Count; m++) h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(_worldMaterials[m]));
        return h;
    }
}
