/*
 * Checks that static state belongs to the host running on the current thread and not to the whole
 * process. One test runs two hosts at once on two threads, each registering a player and a
 * listener and then drawing its own chunk, with barriers keeping them in step. The other follows a
 * registration through one host's end, the gap with no host, and the start of the next.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

/// The world's static entry points that keep state (the game manager's player registration, the chunks'
/// bounds listeners) keep it per host: two hosts on two threads see only their own.
public sealed class WorldHostStateTests
{
    [Fact]
    public void Two_hosts_on_two_threads_each_see_only_their_own_registration_and_bounds_listeners()
    {
        using var set = new Barrier(2);
        // Keeps both hosts alive until both have read, so no result can depend on one host ending
        // early.
        using var read = new Barrier(2);
        // One slot per thread, read only after both joins, so no lock is needed.
        var results = new (SceneObject? Player, SceneObject Own, List<Vector3> Boxes)[2];
        World.currentWorld = new World { chunkSize = new Int3(16, 64, 16) };
        void Run(int i)
        {
            using var host = new Host();
            var own = new SceneObject($"Player {i}");
            PlayerLookup.FromGameManager = () => own;
            var boxes = new List<Vector3>();
            Chunk.GizmoBox += (min, _, _) => boxes.Add(min);
            var chunk = SceneObject.CreateDetached("Chunk").AddComponent<Chunk>();
            chunk.Transform.Position = new Vector3(16 * i, 0, 0);
            set.SignalAndWait(10_000);   // both registered before either reads or draws
            // Host 0 draws once at x 0 and host 1 twice at x 16, so a box leaking across would
            // show in both the count and the position.
            for (var n = 0; n <= i; n++) chunk.DrawGizmos(Color.White);
            results[i] = (PlayerLookup.FromGameManager?.Invoke(), own, boxes);
            read.SignalAndWait(10_000);
        }
        var a = new Thread(() => Run(0));
        var b = new Thread(() => Run(1));
        a.Start(); b.Start();
        Assert.True(a.Join(10_000) && b.Join(10_000));
        World.currentWorld = null;
        Assert.Same(results[0].Own, results[0].Player);
        Assert.Same(results[1].Own, results[1].Player);
        Assert.Equal(new[] { Vector3.Zero }, results[0].Boxes);
        Assert.Equal(new[] { new Vector3(16, 0, 0), new Vector3(16, 0, 0) }, results[1].Boxes);
    }

    [Fact]
    public void A_new_host_starts_with_no_registration_and_none_can_be_made_without_a_host()
    {
        using (new Host()) PlayerLookup.FromGameManager = () => null;
        Assert.Null(PlayerLookup.FromGameManager);
        var e = Assert.Throws<InvalidOperationException>(() => PlayerLookup.FromGameManager = () => null);
        Assert.Equal("No host is running on this thread.", e.Message);
        using (new Host()) Assert.Null(PlayerLookup.FromGameManager);
    }
}
