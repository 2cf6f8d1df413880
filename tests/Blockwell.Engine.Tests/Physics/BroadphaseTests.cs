/*
 * Checks that the physics world finds the right colliders for a body without comparing it with
 * distant ones. StaticBox and Block build the scenes, _host advances them, and the tests read the
 * resting position, sleep state and the hits kept by ContactProbe. The first test also reads the
 * world's running counters before and after, to bound the work done; the others cover awkward
 * places in the grid and a crowd of bodies.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

public sealed class BroadphaseTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true };

    public void Dispose() => _host.Dispose();

    static PhysicsWorld World => PhysicsWorld.Current!;

    /// <summary>
    /// With no Rigidbody on the object, the box stays where it is put; size is its full extent, so
    /// the top lies size.Y / 2 above the position.
    /// </summary>
    static BoxCollider StaticBox(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        o.AddComponent<ContactProbe>();
        return box;
    }

    static Rigidbody Block(Vector3 at, string name = "Block")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        o.AddComponent<ContactProbe>();
        var body = o.AddComponent<Rigidbody>();
        // Without rotation a block stays upright, so its resting height can be compared with a
        // fixed number.
        body.freezeRotation = true;
        return body;
    }

    [Fact]
    public void A_body_meets_only_the_colliders_near_it()
    {
        StaticBox("Ground", new Vector3(0, 0, 0), new Vector3(4, 1, 4));
        for (int i = 0; i < 200; i++)   // a ring of boxes and blocks resting far away
        {
            float a = i * MathF.Tau / 200;
            var at = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 100;
            if (i % 2 == 0) StaticBox($"Far {i}", at, Vector3.One);
            else StaticBox($"Far chunk {i}", at + new Vector3(0, 40, 0), new Vector3(16, 64, 16));
        }
        var block = Block(new Vector3(0, 1.5f, 0));
        var world = World;
        long tests = world.BroadphaseTests, pairs = world.CandidatePairs, steps = world.StepCount;
        for (int i = 0; i < 120; i++) _host.Step();
        // Turns the snapshot into the number of physics steps taken during the loop, which need
        // not equal the 120 frames.
        steps = world.StepCount - steps;

        Assert.True(block.IsSleeping);
        // The ground's top at 0.5 plus half a block makes 1; a block at rest lies 0.005 lower,
        // slightly into the ground.
        Assert.Equal(0.995f, block.Transform.Position.Y, 2e-3f);
        Assert.Single(block.Object.GetComponent<ContactProbe>()!.Hits);
        // Each awake step the block's region is compared with its own box and the ground only.
        Assert.InRange(world.BroadphaseTests - tests, 1, 2 * steps);
        // The lower bound shows that the counter moves at all; the upper allows one candidate a
        // step, the ground.
        Assert.InRange(world.CandidatePairs - pairs, 1, steps);
    }

    /// <summary>
    /// The columns are the block's start, its vertical speed and the ground's width, where 0 stands
    /// for the usual 4.
    /// </summary>
    public static TheoryData<Vector3, float, float> Landings => new()
    {
        { new Vector3(0.3f, 3, -0.2f), 0, 0 },                 // a small box among fine cells
        { new Vector3(2, 3, 3), -6000, 0 },                    // so fast that its reach covers many cells
        { new Vector3(1e6f, 3, -1e6f), 0, 0 },                 // beyond the grid's last cells
        { new Vector3(-70, 3, 55), 0, 200 },                   // on a ground wider than any cell
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_block_lands_on_ground_wherever_it_lies_in_the_grid(Vector3 at, float vy, float groundSize)
    {
        var ground = StaticBox("Ground", new Vector3(at.X, 0, at.Z), new Vector3(groundSize > 0 ? groundSize : 4, 1, groundSize > 0 ? groundSize : 4));
        // It spans 2.5 to 3.5 to the side while the block reaches only 0.5, so it is close in the
        // grid yet must not appear among the hits.
        StaticBox("Neighbour", new Vector3(at.X + 3, 0, at.Z), Vector3.One);
        var block = Block(at);
        block.velocity = new Vector3(0, vy, 0);
        for (int i = 0; i < 200; i++) _host.Step();

        var p = block.Transform.Position;
        Assert.True(block.IsSleeping, $"still moving at {p}");
        Assert.Equal(Vector3.Zero, block.velocity);
        Assert.Equal(0.995f, p.Y, 0.01f);
        var hits = block.Object.GetComponent<ContactProbe>()!.Hits;
        Assert.Single(hits);
        Assert.Same(ground, hits[0].Collider);
    }

    [Fact]
    public void Five_hundred_blocks_dropped_in_two_layers_settle_in_their_columns()
    {
        // Blocks one unit wide stand 1.5 apart, leaving gaps of 0.5 between columns, and start
        // with 0.3 of free fall beneath each layer.
        StaticBox("Ground", Vector3.Zero, new Vector3(100, 1, 100));
        var blocks = new List<Rigidbody>();
        for (int layer = 0; layer < 2; layer++)
            for (int i = 0; i < 25; i++)
                for (int j = 0; j < 10; j++)
                    blocks.Add(Block(new Vector3(-18 + i * 1.5f, 1.3f + layer * 1.3f, -7 + j * 1.5f), $"Block {layer} {i} {j}"));
        Assert.Equal(500, blocks.Count);
        for (int i = 0; i < 400; i++) _host.Step();

        for (int k = 0; k < blocks.Count; k++)
        {
            var b = blocks[k];
            // Undoes the nested loops, where k = 250 · layer + 10 · i + j. For k = 437 that is
            // layer 1, i 18, j 7, so the block belongs at x = 9, z = 3.5.
            int layer = k / 250, i = k % 250 / 10, j = k % 10;
            var p = b.Transform.Position;
            Assert.True(b.IsSleeping, $"{b.Object.Name} still moving at {p}");
            Assert.Equal(Vector3.Zero, b.velocity);
            Assert.Equal(-18 + i * 1.5f, p.X, 0.01f);
            Assert.Equal(-7 + j * 1.5f, p.Z, 0.01f);
            // Every contact settles 0.005 deep, so the layers rest at 0.995 and 1.99.
            Assert.Equal(0.995f + layer * 0.995f, p.Y, 0.02f);
            // The lower block hears the ground and the one on it; the upper hears the lower; each once.
            var hits = b.Object.GetComponent<ContactProbe>()!.Hits;
            Assert.Equal(layer == 0 ? 2 : 1, hits.Count);
            // Equal counts mean that no collider was reported twice, as it would be if a block
            // lost contact and landed again.
            Assert.Equal(hits.Count, hits.Select(h => h.Collider).Distinct().Count());
        }
    }
}
