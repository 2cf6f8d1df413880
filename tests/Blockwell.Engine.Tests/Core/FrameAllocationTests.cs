/*
 * Steps a host holding 200 objects, each with an idle and a ticking component, and checks that
 * later frames allocate no managed memory.
 */
namespace Blockwell.Engine.Tests.Core;

public sealed class FrameAllocationTests
{
    sealed class Idle : Component { }

    sealed class Ticking : Component
    {
        public int ticks;
        protected override void OnUpdate() => ticks++;
        protected override void OnLateUpdate() => ticks++;
    }

    [Fact]
    public void A_warm_frame_of_many_components_allocates_nothing()
    {
        using var host = new Host { RethrowHookExceptions = true };
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("o" + i);
            o.AddComponent<Idle>();
            o.AddComponent<Ticking>();
        }
        // Ten frames run before the counter is read, keeping first-use allocations out of the
        // measurement.
        host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Two hooks in each of 10 + 100 frames make 220 ticks, proof that the updates ran.
        Assert.Equal(2 * 110, Scene.FindFirst<Ticking>()!.ticks);
    }
}
