/*
 * Checks the order of a frame by having systems, stages and component hooks write their names into
 * one shared list. Recorded wraps a host system so that its step logs itself before running, and
 * Probe does the same for component hooks and a routine. The tests step a host and compare the
 * list with the expected sequence. Others check how a host lists its systems, refuses a wrong
 * order and runs without physics.
 */
using System.Collections;
using System.Numerics;

namespace Blockwell.Engine.Tests.Core;

/// The host runs the systems it is given, each at its stage, in the frame order the engine README writes down.
public sealed class HostSystemsTests : IDisposable
{
    /// <summary>
    /// Static so that Probe and the wrapped systems can reach it; the constructor empties it before
    /// each test.
    /// </summary>
    static readonly List<string> Calls = new();
    /// <summary>
    /// Kept in a field so that Dispose ends the host even when an assertion fails.
    /// </summary>
    Host? _host;

    public HostSystemsTests() => Calls.Clear();

    public void Dispose() => _host?.Dispose();

    sealed class Probe : Component
    {
        protected override void OnStart()
        {
            Calls.Add("start");
            StartRoutine(Resumed());
        }
        protected override void OnUpdate() => Calls.Add("update");
        protected override void OnLateUpdate() => Calls.Add("late");
        protected override void OnRemove() => Calls.Add("remove");

        static IEnumerator Resumed()
        {
            while (true)
            {
                // Yields before it records, so the frame that starts the routine logs no
                // "routine"; the first entry comes a frame later.
                yield return null;
                Calls.Add("routine");
            }
        }
    }

    /// The same system, recording its name each time its step runs.
    static HostSystem Recorded(HostSystem system) => new(system.Name, system.Stage, host =>
    {
        // The inner system is attached once, when the host attaches the wrapper; only the returned
        // step runs per frame.
        var step = system.Attach(host);
        return () =>
        {
            Calls.Add(system.Name);
            step();
        };
    });

    /// <summary>
    /// Does nothing when stepped; only its place among the systems matters.
    /// </summary>
    static readonly HostSystem SdkStand = new("SDK step", FrameStage.Events, _ => () => { });

    [Fact]
    public void Every_system_runs_at_its_stage_between_the_component_hooks_in_frame_order()
    {
        _host = new Host(HostSystems.InFrameOrder(SdkStand).Select(Recorded).ToArray()) { RethrowHookExceptions = true };
        _host.AddStage(FrameStage.Input, () => Calls.Add("input"));
        _host.AddStage(FrameStage.Draw, () => Calls.Add("draw"));
        var probe = new SceneObject("probe").AddComponent<Probe>();
        // The first frame uses up "start" and starts the routine. Its calls are cleared, so the
        // list below is that of a later frame.
        _host.Step();
        Calls.Clear();
        // Removal takes effect late in the frame: the probe still gets its update, routine and
        // late update, and "remove" comes after the tweens and before drawing.
        Scene.Remove(probe.Object);
        _host.Step();
        Assert.Equal(new[]
        {
            "input", "UI events", "virtual input", "SDK step", "update", "routine", "physics", "late",
            "scenes", "tweens", "remove", "draw",
        }, Calls);
    }

    [Fact]
    public void The_first_frame_hooks_come_after_the_events_stage_and_before_the_updates()
    {
        _host = new Host(HostSystems.EngineOnly.Select(Recorded).ToArray()) { RethrowHookExceptions = true };
        new SceneObject("probe").AddComponent<Probe>();
        _host.Step();
        Assert.Equal(new[] { "UI events", "virtual input", "start", "update", "physics", "late", "scenes", "tweens" }, Calls);
    }

    [Fact]
    public void The_host_lists_its_systems_in_frame_order_with_the_stage_each_takes()
    {
        _host = new Host(HostSystems.InFrameOrder(SdkStand));
        Assert.Equal(new[]
        {
            "UI events (Events)", "virtual input (Events)", "SDK step (Events)", "physics (Physics)",
            "scenes (Tweens)", "tweens (Tweens)",
        }, _host.Systems.Select(s => s.ToString()));
        _host.Dispose();
        _host = new Host();
        Assert.DoesNotContain(_host.Systems, s => s.Name == "SDK step");
    }

    [Fact]
    public void A_list_out_of_frame_order_is_refused_before_a_host_starts()
    {
        var e = Assert.Throws<ArgumentException>(() => new Host([HostSystems.Physics, HostSystems.UiEvents]));
        Assert.StartsWith("Host systems must be listed in frame order: UI events (Events) comes after physics (Physics).", e.Message);
        // The refusal must leave no half-built host as the current one.
        Assert.Null(Host.Current);
    }

    [Fact]
    public void A_host_without_physics_runs_no_physics_and_has_no_physics_world()
    {
        _host = new Host([HostSystems.UiEvents, HostSystems.Tweens]);
        var body = new SceneObject("falling").AddComponent<Rigidbody>();
        body.Transform.Position = new Vector3(0, 10, 0);
        // Ten frames would be enough for gravity to move the body, so an unchanged height of 10
        // shows that nothing simulated it.
        _host.Step(10);
        Assert.Null(PhysicsWorld.Current);
        Assert.Equal(10f, body.Transform.Position.Y);
    }
}
