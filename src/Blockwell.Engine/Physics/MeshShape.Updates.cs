using System.Numerics;

namespace Blockwell.Engine;

// Updating the lattice in place for a mesh that lost and gained a few unit squares, instead of building anew.
internal sealed partial class MeshShape
{
    /// A box the lattice of every build covers at least (with the mesh's bounds), so that squares added inside
    /// it later fit; empty: the mesh's bounds alone.
    public Bounds Cover = Bounds.Empty;

    /// Takes the quads removed out of the lattice and puts the quads added in (four corners each, laid out as
    /// for <see cref="Build(Mesh)"/>), after mesh changed from version fromVersion by just those faces. False
    /// when it cannot (the data not built from that version, a quad that is no lattice square or not where it
    /// should be, or squares holding two faces): the data may then be half changed and must be built anew.
    public bool TryUpdate(Mesh mesh, int fromVersion, ReadOnlySpan<Vector3> removed, ReadOnlySpan<Vector3> added)
    {
        if (BuiltFrom != mesh || BuiltVersion != fromVersion || !_hasLattice || _overlaps) return false;
        if (removed.Length % 4 != 0 || added.Length % 4 != 0) return false;
        var bounds = mesh.Bounds;
        if (bounds.IsEmpty || !InLattice(bounds.Min) || !InLattice(bounds.Max)) return false;
        for (int q = 0; q < removed.Length; q += 4)
        {
            if (!LatticeSquare(removed.Slice(q, 4), out int index, out byte bits) || (_faces[index] & bits) != bits) return false;
            _faces[index] &= (byte)~bits;
        }
        for (int q = 0; q < added.Length; q += 4)
        {
            if (!LatticeSquare(added.Slice(q, 4), out int index, out byte bits) || (_faces[index] & bits) != 0) return false;
            _faces[index] |= bits;
        }
        LatticeTriangles += (added.Length - removed.Length) / 2;
        BuiltVersion = mesh.Version;
        LocalBounds = bounds;
        return true;
    }

    bool LatticeSquare(ReadOnlySpan<Vector3> c, out int index, out byte bits) =>
        QuadSlot(c[0], c[1], c[2], c[3], out index, out bits) & InLattice(c[0]) & InLattice(c[3]);

    /// Whether a point lies within the lattice's box.
    bool InLattice(Vector3 p) =>
        p.X >= _ox && p.Y >= _oy && p.Z >= _oz && p.X <= _ox + _nx - 1 && p.Y <= _oy + _ny - 1 && p.Z <= _oz + _nz - 1;
}
