/*
 * Checks ray queries against a small world of three chunks and a crate, which the constructor
 * builds on a live host. The test framework makes a new instance for each case, so a case can add
 * objects without disturbing another, and Dispose takes the host down afterwards. Most ray checks
 * are rows of one table fed to a single theory; the two facts add a camera, or a trigger and round
 * colliders, to the same world. Expected points follow from the ground's top at y = 4 and from
 * blocks one unit wide.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time the
    /// constructor creates scene objects.
    /// </summary>
    readonly Host _host = new() { RethrowHookExceptions = true };

    // Three chunks with ground four blocks deep: A at the origin with a pillar block at (5, 4, 5); B east of
    // it with a block against the shared border at (16, 4, 8); C at (−16, 0, −16) with a block at (−1, 4, −1).
    // A crate (a box collider) stands on A's ground at (10.5, 4.5, 10.5).
    public RaycastTests()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4, new Int3(5, 4, 5)));
        ChunkMeshes.Chunk("B", new Vector3(16, 0, 0), ChunkMeshes.Ground(4, new Int3(0, 4, 8)));
        // The extra block is given in the chunk's own cells: −16 + 15 = −1, so local (15, 4, 15)
        // is world (−1, 4, −1).
        ChunkMeshes.Chunk("C", new Vector3(-16, 0, -16), ChunkMeshes.Ground(4, new Int3(15, 4, 15)));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(10.5f, 4.5f, 10.5f);
        // The collider keeps its default size, one unit around the object's position, so the crate
        // spans y 4 to 5 and its top is hit at y = 5.
        crate.AddComponent<BoxCollider>();
    }

    public void Dispose() => _host.Dispose();

    static readonly Vector3 Up = Vector3.UnitY, Down = -Vector3.UnitY;
    static readonly float R2 = MathF.Sqrt(2), R3 = MathF.Sqrt(3);

    /// <summary>
    /// Directions need not have unit length, but distances are in world units. From (1.25, 6, 1.75)
    /// along (1, −2, 0.5) the floor is reached after one whole direction vector, so the distance is
    /// its length, √5.25, and not 1. The limit is inclusive: a floor 6 away is hit with a maximum
    /// of 6 and missed with 5.99. Faces seen from behind do not count, so a ray may leave the
    /// ground or a block it starts in.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string?, Vector3, Vector3?, float> Cases() => new()
    {
        // case, origin, direction, max distance, object hit (null: nothing; "*": either chunk), point, normal (null: either face), distance
        { "floor face from above", new(2.5f, 10, 2.5f), Down, 20, "A", new(2.5f, 4, 2.5f), Up, 6 },
        { "slanted ray onto the floor", new(1.25f, 6, 1.75f), new(1, -2, 0.5f), 20, "A", new(2.25f, 4, 2.25f), Up, MathF.Sqrt(5.25f) },
        { "slanted ray with no sideways part (looking down along z)", new(2.3f, 6, 2.5f), new(0, -2, 1), 20, "A", new(2.3f, 4, 3.5f), Up, MathF.Sqrt(5) },
        { "slanted ray with no part along z (looking down along x)", new(2.5f, 6, 2.3f), new(1, -2, 0), 20, "A", new(3.5f, 4, 2.3f), Up, MathF.Sqrt(5) },
        { "side face of a block", new(3, 4.5f, 5.5f), Vector3.UnitX, 20, "A", new(5, 4.5f, 5.5f), -Vector3.UnitX, 2 },
        { "top edge of a side face, grazing", new(3, 5, 5.5f), Vector3.UnitX, 20, "A", new(5, 5, 5.5f), -Vector3.UnitX, 2 },
        { "edge of a block, diagonal", new(4, 6, 5.5f), new(1, -1, 0), 20, "A", new(5, 5, 5.5f), null, R2 },
        { "corner of a block", new(4, 6, 4), new(1, -1, 1), 20, "A", new(5, 5, 5), null, R3 },
        { "where four floor quads meet", new(3, 10, 3), Down, 20, "A", new(3, 4, 3), Up, 6 },
        { "on the border of two chunks", new(16, 10, 6.5f), Down, 20, "*", new(16, 4, 6.5f), Up, 6 },
        { "across the border into a block of the next chunk", new(14, 4.5f, 8.5f), Vector3.UnitX, 20, "B", new(16, 4.5f, 8.5f), -Vector3.UnitX, 2 },
        { "from inside the ground onto the next chunk's border face", new(10, 2.5f, 8.5f), Vector3.UnitX, 20, "B", new(16, 2.5f, 8.5f), -Vector3.UnitX, 6 },
        { "negative coordinates, block top", new(-0.5f, 10, -0.5f), Down, 20, "C", new(-0.5f, 5, -0.5f), Up, 5 },
        { "negative coordinates, floor", new(-8.25f, 10, -3.75f), Down, 20, "C", new(-8.25f, 4, -3.75f), Up, 6 },
        { "negative coordinates, block side", new(-3, 4.5f, -0.5f), Vector3.UnitX, 20, "C", new(-1, 4.5f, -0.5f), -Vector3.UnitX, 2 },
        { "back face: up from inside the ground", new(2.5f, 2, 2.5f), Up, 20, null, default, null, 0 },
        { "back face: out of a block", new(5.5f, 4.5f, 5.5f), -Vector3.UnitX, 20, null, default, null, 0 },
        { "beyond the distance", new(2.5f, 10, 2.5f), Down, 5.99f, null, default, null, 0 },
        { "exactly at the distance", new(2.5f, 10, 2.5f), Down, 6, "A", new(2.5f, 4, 2.5f), Up, 6 },
        { "box collider before the ground", new(10.5f, 10, 10.5f), Down, 20, "Crate", new(10.5f, 5, 10.5f), Up, 5 },
        { "from inside a box onto the ground", new(10.5f, 4.5f, 10.5f), Down, 20, "A", new(10.5f, 4, 10.5f), Up, 0.5f },
        { "pointing away from everything", new(2.5f, 10, 2.5f), Up, 100, null, default, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_finds_the_nearest_front_face(string name, Vector3 origin, Vector3 direction, float max, string? expected,
        Vector3 point, Vector3? normal, float distance)
    {
        // The full name is needed because a bare Physics would mean this test's own namespace.
        bool hit = Blockwell.Engine.Physics.Raycast(new Ray(origin, direction), out var h, max);
        // Compares hit with expectation both ways, so an unexpected hit fails as a miss does; the
        // hit is described only when there is one.
        Assert.True(hit == (expected != null), $"{name}: hit={hit}" + (hit ? $" {h.Object.Name} at {h.Point}" : ""));
        if (expected == null) return;
        // On the line x = 16 both chunks have a floor at the same distance, so either is a correct
        // answer.
        if (expected == "*") Assert.Contains(h.Object.Name, new[] { "A", "B" });
        else Assert.Equal(expected, h.Object.Name);
        Assert.True(Vector3.Distance(point, h.Point) < 1e-4f, $"{name}: point {h.Point}, expected {point}");
        Assert.Equal(distance, h.Distance, 1e-4f);
        // At an edge or corner the ray meets several faces at once and any of them may be
        // reported. The normal must then only point against the ray, which a negative dot product
        // shows.
        if (normal is { } n) Assert.True(Vector3.Distance(n, h.Normal) < 1e-5f, $"{name}: normal {h.Normal}, expected {n}");
        else Assert.True(Vector3.Dot(h.Normal, Vector3.Normalize(direction)) < 0, $"{name}: normal {h.Normal} faces away");
        Assert.Same(h.Collider.Object, h.Object);
        Assert.Same(h.Object.Transform, h.Transform);
    }

    [Fact]
    public void Camera_ray_through_the_screen_centre_hits_the_block_below()
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(5.5f, 9, 5.5f);
        // Pitching by 90 degrees makes the camera look straight down, so the ray runs from y = 9
        // to the pillar's top at y = 5, within the limit of 5.
        cam.Transform.Rotation = Angles.Euler(90, 0, 0);
        cam.AddComponent<Camera>();
        var ray = Camera.Main!.ScreenPointToRay(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0));
        Assert.True(Blockwell.Engine.Physics.Raycast(ray, out var hit, 5));
        Assert.Equal("A", hit.Object.Name);
        Assert.True(Vector3.Distance(new Vector3(5.5f, 5, 5.5f), hit.Point) < 1e-3f, $"{hit.Point}");
        // The cell in front of the face and the cell hit, as the interaction derives them.
        Assert.Equal(new Int3(5, 5, 5), Int3.FloorOf(hit.Point + hit.Normal * 0.5f));
        // Half a unit along the normal ends in the middle of a cell, where a rounding error in the
        // hit point cannot change the floor: 5 + 0.5 = 5.5 gives cell 5, and 5 − 0.5 = 4.5 gives
        // cell 4.
        Assert.Equal(new Int3(5, 4, 5), Int3.FloorOf(hit.Point - hit.Normal * 0.5f));
    }

    [Fact]
    public void Ray_ignores_triggers_and_shapes_it_starts_in()
    {
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(2.5f, 7, 2.5f);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(2.5f, 9, 2.5f);
        // The ball has to be added before the pole, because the tie at the end of this test goes
        // to the collider registered first.
        ball.AddComponent<SphereCollider>();
        var pole = new SceneObject("Pole");
        pole.Transform.Position = new Vector3(2.5f, 9, 2.5f);
        pole.AddComponent<CapsuleCollider>();

        // This ray starts inside both ball and pole and crosses the trigger between y = 7.5 and
        // 6.5, yet must reach the ground.
        Assert.True(Blockwell.Engine.Physics.Raycast(new Vector3(2.5f, 9, 2.5f), Down, out var hit, 20));
        Assert.Equal("A", hit.Object.Name);
        // From outside, the same two shapes do block the ray.
        Assert.True(Blockwell.Engine.Physics.Raycast(new Vector3(2.5f, 20, 2.5f), Down, out hit, 20));
        Assert.Equal(new Vector3(2.5f, 10, 2.5f), hit.Point);   // the capsule's top (the sphere lies inside it)
        Assert.Equal("Pole", hit.Object.Name);
        Assert.True(Blockwell.Engine.Physics.Raycast(new Vector3(0, 9, 2.5f), Vector3.UnitX, out hit, 20));
        Assert.Equal("Ball", hit.Object.Name);   // sphere and capsule both reach 0.5 out; the first registered wins ties
        Assert.Equal(2, hit.Point.X, 1e-4f);
    }
}
