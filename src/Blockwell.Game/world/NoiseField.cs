using System.Numerics;
using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Noise over a whole chunk at once: the values the per-cell formulas give, computed field by field.
internal static partial class NoiseField
{
    /// The terrain value n of one cell: the fractal noise at the cell's noise point, divided by 1.4, plus 0.5.
    public static float TerrainAt(Vector3 p, float s, Vector3 o, int octaves, int x, int y, int z)
    {
        var point = new Vector3(p.X / s + (o.X + x / s), p.Y / s + (o.Y + y / s), p.Z / s + (o.Z + z / s));
        return Perlin.Fbm(point, octaves) / 1.4f + 0.5f;
    }

    /// Fills field (flattened index order) with the terrain value of every cell of a chunk, cell by cell.
    public static void TerrainScalar(float[] field, TerrainNoiseKey key)
    {
        var s = key.Size;
        var i = 0;
        for (var x = 0; x < s.x; x++)
            for (var y = 0; y < s.y; y++)
                for (var z = 0; z < s.z; z++)
                    field[i++] = TerrainAt(key.Position, key.Scale, key.Offset, key.Octaves, x, y, z);
    }

    /// The cloud value v of one cell: the midpoint of two fractal noises at the cell's noise point.
    public static float CloudAt(float px, float pz, float s, Vector3 o, int octaves, int x, int z)
    {
        var nx = px / s + (o.X + x / s);
        var nz = pz / s + (o.Z + z / s);
        var a = Perlin.Fbm(nx, nz, octaves);
        var b = Perlin.Fbm(nz, nx, 3);
        var a1 = a / 1.4f + 0.5f;
        var b1 = b / 1.4f + 0.5f;
        return a1 + (b1 - a1) * 0.5f;
    }

    /// Fills field ([x, z] order, z fastest) with the cloud value of every cell of a cloud chunk.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Clouds(float[] field, float px, float pz, Int3 size, float s, Vector3 o, int octaves)
    {
        var i = 0;
        for (var x = 0; x < size.x; x++)
            for (var z = 0; z < size.z; z++)
                field[i++] = CloudAt(px, pz, s, o, octaves, x, z);
    }
}
