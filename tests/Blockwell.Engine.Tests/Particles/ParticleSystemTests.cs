/*
 * Checks a particle component's bursts: when they start, how long particles last, how they move
 * and shrink, and that simulating does not allocate. Burst builds the component from a set-up
 * template, then the tests advance _host and read LiveCount and LiveParticles back; the allocation
 * test calls Simulate directly instead. xUnit creates a new instance of the class for each test,
 * so a host is not carried from one test to the next.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The settings go to the template's component, but the one returned belongs to the copy placed
    /// at the given position.
    /// </summary>
    static ParticleSystem Burst(Action<ParticleSystem> setUp, Vector3 at = default)
    {
        // Set up on a template so the scene values are in place before the copy is created, as a scene file does.
        var template = SceneObject.CreateDetached("Burst");
        var ps = template.AddComponent<ParticleSystem>();
        setUp(ps);
        return Scene.Copy(template, at, Quaternion.Identity).GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void A_burst_is_sent_out_on_creation_and_removed_after_its_lifetime()
    {
        var atlas = new Material("Atlas") { TextureScale = new Vector2(0.1f), TextureOffset = new Vector2(0.5f, 0.25f) };
        var ps = Burst(p => { p.count = 10; p.lifetime = 0.5f; p.variation = 0; p.material = atlas; }, new Vector3(3.5f, 10.5f, -0.5f));
        IParticleDrawable drawable = ps;
        Assert.Equal(10, ps.LiveCount);
        Assert.Equal(10, drawable.LiveParticles.Length);
        Assert.Same(atlas, drawable.DrawMaterial);
        foreach (var v in drawable.LiveParticles) Assert.Equal(new Vector3(3.5f, 10.5f, -0.5f), v.position);

        for (int i = 0; i < 4; i++) _host.Step(0.1);   // a frame lasts at most 0.1 s
        Assert.Equal(10, ps.LiveCount);
        // Time is now 0.45 s, just inside the 0.5 s lifetime; the next step makes 0.51 s, past it
        // by more than rounding could blur.
        _host.Step(0.05);
        Assert.Equal(10, ps.LiveCount);
        _host.Step(0.06);
        Assert.Equal(0, ps.LiveCount);
        Assert.True(drawable.LiveParticles.IsEmpty);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_live_different_lengths_and_each_goes_when_its_time_is_up()
    {
        var ps = Burst(p => { p.count = 200; p.lifetime = 1f; p.variation = 0.5f; });
        int previous = ps.LiveCount;
        bool dropped = false;
        for (int i = 0; i < 70; i++)
        {
            _host.Step();
            Assert.True(ps.LiveCount <= previous);
            // Only a fall that leaves some particles alive counts, so a burst that ends in a
            // single frame fails the test.
            if (ps.LiveCount < previous && ps.LiveCount > 0) dropped = true;
            previous = ps.LiveCount;
        }
        Assert.True(dropped, "all particles vanished at once");
        Assert.Equal(0, ps.LiveCount);   // none outlives the full lifetime
        Assert.True(Time.Now >= 1f);
    }

    [Fact]
    public void Particles_fly_out_in_the_cone_and_fall_under_gravity_in_game_time()
    {
        var ps = Burst(p => { p.count = 50; p.speed = 3; p.spread = 30; p.gravity = 0; p.lifetime = 5; p.variation = 0; p.shrink = false; });
        _host.Step(0.1);
        foreach (var v in ps.LiveParticles)
        {
            // The angle is measured from +Y. Rounding can push a normalised Y slightly above 1,
            // where Acos gives NaN, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Normalize(v.position).Y, -1, 1)) * Angles.Rad2Deg;
            Assert.True(angle <= 30.01f, $"left at {angle} degrees");
            // Speed 3 for 0.1 s gives 0.3, exact in length only because gravity and variation are
            // 0.
            Assert.Equal(0.3f, v.position.Length(), 1e-4f);
            Assert.Equal(0.15f, v.size);
        }

        var dropping = Burst(p => { p.count = 5; p.speed = 0; p.gravity = 10; p.lifetime = 5; p.variation = 0; });
        _host.Step(0.1);
        _host.Step(0.1);
        foreach (var v in dropping.LiveParticles)
        {
            // Exact motion falls ½·10·0.2² = 0.2; adding gravity to the speed before each of the
            // two moves gives 0.1 + 0.2 = 0.3. The range admits both.
            Assert.True(v.position.Y < -0.1f && v.position.Y > -0.5f, $"{v.position}");
            Assert.True(v.size < 0.15f);   // shrinking over its life
        }

        // The scale is static, so the finally block puts it back even when an assertion throws.
        Time.Scale = 0;
        try
        {
            var still = dropping.LiveParticles[0].position;
            _host.Step(0.1);
            Assert.Equal(still, dropping.LiveParticles[0].position);
            Assert.Equal(5, dropping.LiveCount);
        }
        finally { Time.Scale = 1; }
    }

    [Fact]
    public void Enabling_again_sends_a_new_burst_and_disabling_clears_it()
    {
        var ps = Burst(p => { p.count = 4; p.lifetime = 0.2f; p.variation = 0; });
        _host.Step(0.1);
        _host.Step(0.11);
        Assert.Equal(0, ps.LiveCount);
        ps.Object.SetActive(false);
        ps.Object.SetActive(true);
        Assert.Equal(4, ps.LiveCount);
        ps.Enabled = false;
        Assert.Equal(0, ps.LiveCount);

        var quiet = Burst(p => { p.count = 4; p.playOnEnable = false; });
        Assert.Equal(0, quiet.LiveCount);
        // Emit works without a burst on enabling, and sends the number asked for, not count.
        quiet.Emit(3);
        Assert.Equal(3, quiet.LiveCount);
    }

    [Fact]
    public void Simulating_allocates_nothing()
    {
        var ps = Burst(p => { p.count = 64; p.lifetime = 10; p.variation = 0; });
        // One call before the baseline keeps first-call allocations out of the measurement.
        ps.Simulate(0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 500 steps of 0.016 s make 8 s, under the 10 s lifetime, so the loop carries the full 64
        // particles throughout.
        for (int i = 0; i < 500; i++) ps.Simulate(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, ps.LiveCount);
    }
}
