/*
 * Pins the numbers that Perlin and NoiseField produce, from the permutation table and gradients up
 * to a whole chunk's field. Noise and Fbm are checked against reference values and against each
 * other. The last two tests hold NoiseField.Terrain to a cell-by-cell calculation, once through
 * TerrainScalar and once through a formula built on Perlin.Fbm. Nearly all comparisons are exact,
 * so even reordering float operations in the tested code can fail them.
 */
using System.Numerics;

namespace Blockwell.Game.Tests.world;

public sealed class NoiseTests
{
    [Fact]
    public void The_permutation_table_is_the_reference_one_with_its_first_entry_repeated()
    {
        Assert.Equal(257, Perlin.perm.Length);
        Assert.Equal(new[] { 151, 160, 137, 91, 90, 15 }, Perlin.perm[..6]);
        Assert.Equal(new[] { 61, 156, 180 }, Perlin.perm[253..256]);
        Assert.Equal(Perlin.perm[0], Perlin.perm[256]);
        // Sorted, the first 256 entries must be 0 to 255, which rules out a missing or duplicate
        // value.
        Assert.Equal(Enumerable.Range(0, 256), Perlin.perm[..256].OrderBy(v => v));
    }

    // Values of the improved-noise reference evaluated in double precision.
    [Theory]
    [InlineData(3.14f, 42f, 7f, 0.13691995878400012)]
    [InlineData(0.5f, 0.5f, 0.5f, -0.25)]
    [InlineData(-1.25f, 2.75f, 10.5f, -0.2553577423095703)]
    public void Three_dimensional_noise_matches_the_reference(float x, float y, float z, double expected)
    {
        // Five decimals of tolerance, because the result is a float and the reference a double.
        Assert.Equal(expected, Perlin.Noise(x, y, z), 5);
        Assert.Equal(Perlin.Noise(x, y, z), Perlin.Noise(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, -7, 12)]
    [InlineData(-255, 256, 1000)]
    public void Noise_and_its_fractal_sums_are_zero_on_the_lattice(int x, int y, int z)
    {
        Assert.Equal(0f, Perlin.Noise(x, y, z));
        Assert.Equal(0f, Perlin.Noise(x, y));
        Assert.Equal(0f, Perlin.Noise(x));
        // Each further octave doubles the coordinates, so whole numbers stay whole and every term
        // of the sum is zero.
        Assert.Equal(0f, Perlin.Fbm(x, y, z, 5));
        Assert.Equal(0f, Perlin.Fbm(x, y, 5));
        Assert.Equal(0f, Perlin.Fbm(x, 5));
    }

    [Theory]
    [InlineData(0.3f, 1.7f, -2.2f)]
    [InlineData(12.25f, 0.125f, 99.9f)]
    public void The_fractal_sum_of_one_octave_is_half_the_noise_and_below_one_octave_is_zero(float x, float y, float z)
    {
        Assert.Equal(0.5f * Perlin.Noise(x, y, z), Perlin.Fbm(x, y, z, 1));
        Assert.Equal(0.5f * Perlin.Noise(x, y), Perlin.Fbm(x, y, 1));
        Assert.Equal(0.5f * Perlin.Noise(x), Perlin.Fbm(x, 1));
        Assert.Equal(0f, Perlin.Fbm(x, y, z, 0));
        Assert.Equal(0f, Perlin.Fbm(new Vector2(x, y), -3));
        // The second octave has twice the frequency and half the weight of the first.
        var two = 0.5f * Perlin.Noise(x, y, z) + 0.25f * Perlin.Noise(2 * x, 2 * y, 2 * z);
        Assert.Equal(two, Perlin.Fbm(new Vector3(x, y, z), 2));
    }

    // Gradient picks of the reference: h -> (u, v) with their signs, over (x, y, z) = (1, 10, 100).
    [Theory]
    [InlineData(0, 11f)] [InlineData(1, 9f)] [InlineData(2, -9f)] [InlineData(3, -11f)]
    [InlineData(4, 101f)] [InlineData(5, 99f)] [InlineData(6, -99f)] [InlineData(7, -101f)]
    [InlineData(8, 110f)] [InlineData(9, 90f)] [InlineData(10, -90f)] [InlineData(11, -110f)]
    [InlineData(12, 11f)] [InlineData(13, 90f)] [InlineData(14, 9f)] [InlineData(15, -110f)]
    [InlineData(16 + 5, 99f)]
    public void The_gradient_picks_two_coordinates_by_the_low_four_bits(int hash, float expected)
    {
        // The coordinates are powers of ten, so the sum shows which two were picked and with what
        // signs: hash 4 gives 1 + 100 = 101, and 21 has low bits 5, giving -1 + 100 = 99.
        Assert.Equal(expected, Perlin.Grad(hash, 1f, 10f, 100f));
    }

    [Theory]
    [InlineData(0, 3f, 5f, 8f)] [InlineData(1, 3f, 5f, 2f)] [InlineData(2, 3f, 5f, -2f)] [InlineData(3, 3f, 5f, -8f)]
    public void The_two_dimensional_gradient_flips_by_bits_zero_and_one(int hash, float x, float y, float expected)
    {
        // Bit 0 negates x and bit 1 negates y: hash 1 gives -3 + 5 = 2, hash 2 gives 3 - 5 = -2.
        Assert.Equal(expected, Perlin.Grad(hash, x, y));
        Assert.Equal(hash % 2 == 0 ? x : -x, Perlin.Grad(hash, x));
    }

    [Fact]
    public void Fade_and_Lerp_follow_their_formulas()
    {
        Assert.Equal(0f, Perlin.Fade(0));
        Assert.Equal(1f, Perlin.Fade(1));
        Assert.Equal(0.5f, Perlin.Fade(0.5f));
        // 0.25³ × (0.25 × (0.25 × 6 - 15) + 10) = 0.015625 × 6.625.
        Assert.Equal(0.103515625f, Perlin.Fade(0.25f));
        Assert.Equal(7f, Perlin.Lerp(0.25f, 4f, 16f));
    }

    [Fact]
    public void The_chunk_field_equals_the_cell_by_cell_formula_exactly_also_at_small_scales()
    {
        // At a scale of 0.37 neighbouring cells lie about 2.7 noise units apart, so they never
        // share a lattice cube.
        var key = new TerrainNoiseKey(new Vector3(-48, 0, 16), new Engine.Int3(16, 16, 16), 0.37f, new Vector3(-1000.5f, 3, 77.7f), 5);
        var field = new float[4096];
        NoiseField.Terrain(field, key);
        var scalar = new float[4096];
        NoiseField.TerrainScalar(scalar, key);
        Assert.Equal(scalar, field);
    }

    [Fact]
    public void The_chunk_field_equals_the_cell_by_cell_formula_exactly()
    {
        // The fixed seed makes a failing run repeatable.
        var rnd = new Random(5);
        var sizes = new[] { new Engine.Int3(16, 16, 16), new Engine.Int3(5, 7, 13), new Engine.Int3(3, 4, 6), new Engine.Int3(16, 16, 16), new Engine.Int3(9, 16, 24) };
        var octaveList = new[] { 0, 1, 3, 5, 8 };
        for (var run = 0; run < sizes.Length; run++)
        {
            var size = sizes[run];
            // Sizes and octave counts pair up by index; the first run has 0 octaves, so every cell
            // must be exactly 0.5.
            var octaves = octaveList[run];
            float scale = rnd.Next(10, 128);
            var p = new Vector3(rnd.Next(-100, 100) * 16, 0, rnd.Next(-100, 100) * 16);
            // Each offset component falls between -scale² and +scale², for example within ±100 at
            // scale 10.
            var o = (new Vector3((float)rnd.NextDouble(), (float)rnd.NextDouble(), (float)rnd.NextDouble()) * 2 - Vector3.One) * scale * scale;
            var key = new TerrainNoiseKey(p, size, scale, o, octaves);
            var field = new float[size.x * size.y * size.z];
            NoiseField.Terrain(field, key);
            // The field is laid out with z fastest, then y, then x: i = (x * size.y + y) * size.z
            // + z.
            var i = 0;
            for (var x = 0; x < size.x; x++)
                for (var y = 0; y < size.y; y++)
                    for (var z = 0; z < size.z; z++, i++)
                    {
                        // The brackets matter: float addition is not associative, so another
                        // grouping could differ in the last bit and fail the exact comparison.
                        var point = new Vector3(p.X / scale + (o.X + x / scale), p.Y / scale + (o.Y + y / scale), p.Z / scale + (o.Z + z / scale));
                        var expected = Perlin.Fbm(point, octaves) / 1.4f + 0.5f;
                        Assert.True(expected == field[i], $"octaves {octaves} cell ({x},{y},{z}): {field[i]} != {expected}");
                    }
        }
    }
}
