/*
 * Tests the particle burst that a world makes at a block's cell: its place, its tile and material
 * copy, how long it lives, and what happens without a current world or a template. Each test
 * changes block definitions or the world of a new FlatWorld, asks that world for bursts, then
 * steps the host frame by frame and checks when burst and material go. SpawnOnce serves the
 * lifetime test, which needs the burst made inside a running frame.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.world;

namespace Blockwell.Game.Tests.dynamics;

[Collection(SharedStateCollection.Name)]
public sealed class BlockParticlesTests : IDisposable
{
    const int Stone = WorldFixture.Stone, Sand = WorldFixture.Sand, Dirt = WorldFixture.Dirt;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so changes to block definitions
    /// or the template end with that case's world.
    /// </summary>
    readonly FlatWorld _w = new();

    public void Dispose() => _w.Dispose();

    List<BlockParticles> Bursts() => Scene.FindAll<BlockParticles>();

    [Fact]
    public void A_burst_shows_the_side_tile_of_the_block_through_its_own_material_copy()
    {
        var def = _w.World.blockDefs[Stone];
        // The side tile is the 10 at index 2; no other entry is 10, so taking another face would
        // change the offset checked below.
        def.tiles = new List<int> { 1, 0, 10, 3, 3, 3 };
        def.materialIndex = 1;
        var source = _w.World.materials[1];
        // The burst is centred in the cell that holds the point: each coordinate is floored, then
        // 0.5 is added. For z, -0.4 floors to -1 and gives -0.5; cutting toward zero would give
        // 0.5.
        _w.World.InsertBlockParticlesAt(new Vector3(3.7f, 10.2f, -0.4f), Stone);

        var burst = Assert.Single(Bursts());
        Assert.Equal(new Vector3(3.5f, 10.5f, -0.5f), burst.Transform.Position);
        Assert.Equal(Quaternion.Identity, burst.Transform.Rotation);
        Assert.Null(burst.Object.Parent);
        Assert.Equal(Stone, burst.block);
        var system = burst.GetComponent<ParticleSystem>()!;
        Assert.Same(system, burst.t_Renderer);
        var m = burst.t_material!;
        Assert.Same(m, system.material);
        Assert.NotSame(source, m);
        Assert.Equal(new Vector2(0.1f, 0.1f), m.TextureScale);
        Assert.Equal(new Vector2(0.5f, 0.5f), m.TextureOffset);   // tile 10: column 2, row 2 (not the top tile 0)
        // The burst went off where the block was.
        Assert.Equal(system.count, system.LiveCount);
        foreach (var p in system.LiveParticles.ToArray())
            Assert.True(Vector3.Distance(p.position, burst.Transform.Position) <= system.radius + 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0)]       // removed at the end of the frame that made it
    [InlineData(0.25f, 3)]
    [InlineData(1.5f, 15)]
    [InlineData(3f, 30)]
    public void A_burst_is_removed_with_its_material_after_the_block_s_particle_time(float seconds, int framesLater)
    {
        _w.World.blockDefs[Dirt].timeToDestroyParticles = seconds;
        var spawner = new SceneObject("Digger").AddComponent<SpawnOnce>();
        spawner.Spawn = () => _w.World.InsertBlockParticlesAt(2, 9, 2, Dirt);
        BlockParticles? burst = null;
        Material? copy = null;
        // Runs one frame past the removal, to see that burst and material stay gone.
        for (var frame = 0; frame <= framesLater + 1; frame++)
        {
            _w.Host.Step();
            // With zero seconds the burst is gone before Step returns and the search finds
            // nothing, so the spawner's own reference is used. The first reference found is kept,
            // as later frames must inspect the removed object.
            burst ??= Scene.FindAll<BlockParticles>(includeInactive: true).SingleOrDefault() ?? spawner.Made;
            copy ??= burst?.t_material ?? spawner.MadeMaterial;
            Assert.NotNull(burst);
            var gone = frame >= framesLater;
            Assert.Equal(gone, burst!.Object.IsRemoved);
            Assert.Equal(gone, copy!.IsReleased);
        }
    }

    [Fact]
    public void Without_a_current_world_the_burst_keeps_the_template_material_and_still_goes()
    {
        var templateMaterial = _w.World.particlesPrefab!.GetComponent<ParticleSystem>()!.material;
        Assert.NotNull(templateMaterial);
        _w.F.Root.SetActive(false);   // the world manager's own step needs a current world
        World.currentWorld = null;
        _w.World.InsertBlockParticlesAt(1, 9, 1, Sand);
        var burst = Assert.Single(Bursts());
        Assert.Null(burst.t_material);
        Assert.Same(templateMaterial, burst.GetComponent<ParticleSystem>()!.material);
        // Made between frames, the burst sees its first frame in this call: it lasts through 29
        // and goes in the 30th.
        _w.Host.Step(29);
        Assert.False(burst.Object.IsRemoved);
        _w.Host.Step();
        Assert.True(burst.Object.IsRemoved);
    }

    [Fact]
    public void Blocks_broken_in_quick_succession_give_independent_bursts_each_with_its_own_copy()
    {
        _w.World.blockDefs[Stone].timeToDestroyParticles = 0.5f;
        _w.World.blockDefs[Sand].timeToDestroyParticles = 1f;
        _w.World.InsertBlockParticlesAt(1, 9, 1, Stone);
        _w.World.InsertBlockParticlesAt(1, 9, 2, Stone);
        _w.Host.Step();
        _w.World.InsertBlockParticlesAt(1, 10, 1, Sand);
        var bursts = Bursts();
        Assert.Equal(3, bursts.Count);
        // Holds the copies from here on, so their release can be checked after their bursts are
        // removed. The checks below rely on creation order: two stone, then sand.
        var copies = bursts.Select(b => b.t_material!).ToList();
        Assert.Equal(3, copies.Distinct().Count());
        // Stone's 0.5 s is five frames: the one stepped before the sand burst, plus these four.
        // Sand's ten are these four and the six below.
        _w.Host.Step(4);
        Assert.All(bursts.Take(2), b => Assert.True(b.Object.IsRemoved));
        Assert.All(copies.Take(2), m => Assert.True(m.IsReleased));
        Assert.False(bursts[2].Object.IsRemoved);
        Assert.False(copies[2].IsReleased);
        _w.Host.Step(6);
        Assert.True(bursts[2].Object.IsRemoved);
        Assert.True(copies[2].IsReleased);
    }

    [Fact]
    public void Without_a_particle_template_no_burst_is_made_and_one_error_line_says_why()
    {
        _w.World.particlesPrefab = null;
        _w.World.InsertBlockParticlesAt(new Vector3(3.5f, 8.5f, 3.5f), Stone);
        // A second failed insert shows that the error is logged once, not per call.
        _w.World.InsertBlockParticlesAt(new Vector3(4.5f, 8.5f, 3.5f), Stone);
        Assert.Empty(Bursts());
        var error = Assert.Single(_w.F.LinesAt(LogLevel.Error));
        Assert.Contains("break-particle template", error);
    }
}

/// Calls its action once, from its first per-frame hook, and notes the burst that the action made.
internal sealed class SpawnOnce : Component
{
    public Action? Spawn;
    public BlockParticles? Made;
    public Material? MadeMaterial;

    protected override void OnUpdate()
    {
        if (Spawn == null) return;
        // Bursts already in the scene are noted first, so that Single below picks out the new one
        // and throws if the action made none or several.
        var before = Scene.FindAll<BlockParticles>().ToHashSet();
        Spawn();
        Spawn = null;
        Made = Scene.FindAll<BlockParticles>().Single(b => !before.Contains(b));
        MadeMaterial = Made.t_material;
    }
}
