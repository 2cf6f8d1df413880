namespace Blockwell.Game;

/// Per-thread scratch of the mesh-data step (each cell's open faces and sub-mesh, each row's masks),
/// shared by all chunks so that ten thousand chunks do not each keep their own.
internal static class MeshScratch
{
    [ThreadStatic] static int[]? _open;
    [ThreadStatic] static int[]? _cellMesh;
    [ThreadStatic] static uint[]? _rows;

    public static int[] Open(int cells) => _open != null && _open.Length >= cells ? _open : _open = new int[cells];

    public static int[] CellMesh(int cells) => _cellMesh != null && _cellMesh.Length >= cells ? _cellMesh : _cellMesh = new int[cells];

    public static uint[] Rows(int length) => _rows != null && _rows.Length >= length ? _rows : _rows = new uint[length];
}
