/*
 * Checks when the engine runs component hooks and routines, when objects are removed or survive a
 * scene switch, and how a copied tree rewires its references. A test builds objects, advances the
 * host with Step, and then reads either the static Calls log, which Probe fills with its object's
 * name and hook, or counters and object state. Objects made with the SceneObject constructor take
 * part in the running host at once, while detached ones must first be put in a scene that the host
 * switches to. The host therefore has to exist before a test creates live objects; the field
 * initializer ensures this.
 */
using System.Collections;

namespace Blockwell.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true };
    /// <summary>
    /// Static because Probe's hooks hold no reference to the test instance. xunit builds a new
    /// instance for each test and runs the tests of one class in turn, so clearing the list in the
    /// constructor gives every test an empty log.
    /// </summary>
    static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();
    public void Dispose() => _host.Dispose();

    sealed class Probe : Component
    {
        public string id = "";
        public Func<Probe, IEnumerator>? routine;
        protected override void OnCreate() => Calls.Add(Name + ".create");
        protected override void OnEnable() => Calls.Add(Name + ".enable");
        protected override void OnStart()
        {
            Calls.Add(Name + ".start");
            if (routine != null) StartRoutine(routine(this));
        }
        protected override void OnUpdate() => Calls.Add(Name + ".update@" + Time.FrameCount);
        protected override void OnLateUpdate() => Calls.Add(Name + ".late@" + Time.FrameCount);
        protected override void OnDisable() => Calls.Add(Name + ".disable");
        protected override void OnRemove() => Calls.Add(Name + ".remove");
    }

    /// <summary>
    /// Deactivation comes before AddComponent, so with active false the probe is never attached to
    /// an active object and no hook can slip into the log.
    /// </summary>
    static Probe Make(string id, bool active = true)
    {
        var o = SceneObject.CreateDetached(id);
        if (!active) o.SetActive(false);
        var p = o.AddComponent<Probe>();
        p.id = id;
        return p;
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_first_frame_hook_before_first_update()
    {
        var p = Make("a");
        var scene = new Scene("S");
        scene.AddRoot(p.Object);
        _host.SwitchSceneNow(scene);
        // Create and enable belong to the scene switch itself; start has to wait for the first
        // Step.
        Assert.Equal(new[] { "a.create", "a.enable" }, Calls);
        _host.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update@1", "a.late@1" }, Calls);
    }

    [Fact]
    public void Object_made_during_a_frame_starts_next_frame()
    {
        var spawner = new SceneObject("s").AddComponent<Probe>();
        spawner.id = "s";
        Probe? child = null;
        spawner.routine = _ => Spawn();
        IEnumerator Spawn()
        {
            // The part before this yield runs inside s's OnStart in frame 1. The rest resumes in
            // frame 2, after the updates and before the late updates, which is why c.create falls
            // between s.update@2 and s.late@2 in the log.
            yield return Wait.Frame;
            child = new SceneObject("c").AddComponent<Probe>();
            child.id = "c";
        }
        _host.Step();   // s starts; routine waits
        Calls.Clear();
        _host.Step();   // routine makes c: create + enable now, no update this frame
        Assert.Equal(new[] { "s.update@2", "c.create", "c.enable", "s.late@2" }, Calls);
        Calls.Clear();
        _host.Step();
        // Pending starts run ahead of the frame's updates, so c.start precedes even s.update@3.
        // Updates and late updates then go through the objects in creation order, s before c.
        Assert.Equal(new[] { "c.start", "s.update@3", "c.update@3", "s.late@3", "c.late@3" }, Calls);
    }

    [Fact]
    public void Inactive_object_runs_no_hooks_until_activated_and_deactivation_stops_routines()
    {
        var p = Make("a", active: false);
        int ticks = 0;
        p.routine = _ => Count();
        // The first tick comes from OnStart, in the first frame after activation, and the next two
        // frames add one each: 1 + 1 + 1 = 3 after Step(3). A routine resumed again in its
        // starting frame would give 4.
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var scene = new Scene("S");
        scene.AddRoot(p.Object);
        _host.SwitchSceneNow(scene);
        _host.Step();
        Assert.Empty(Calls);
        p.Object.SetActive(true);
        _host.Step(3);
        Assert.Equal(3, ticks);
        p.Object.SetActive(false);
        _host.Step(2);
        Assert.Equal(3, ticks);
        Assert.Contains("a.disable", Calls);
    }

    [Fact]
    public void Disabled_component_skips_updates_but_its_routines_keep_running()
    {
        var p = new SceneObject("a").AddComponent<Probe>();
        p.id = "a";
        int ticks = 0;
        p.routine = _ => Count();
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        _host.Step();
        // Disabling the component differs from deactivating its object: updates stop but the
        // routine goes on. Tick 1 comes from the first Step and ticks 2 and 3 from the two steps
        // after this line.
        p.Enabled = false;
        Calls.Clear();
        _host.Step(2);
        Assert.DoesNotContain(Calls, c => c.StartsWith("a.update"));
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Removal_happens_at_end_of_frame_and_after_a_delay()
    {
        var a = new SceneObject("a").AddComponent<Probe>(); a.id = "a";
        var b = new SceneObject("b").AddComponent<Probe>(); b.id = "b";
        _host.Step();
        Scene.Remove(a.Object);
        // Remove only marks the object, so code later in the same frame can still use it; the flag
        // changes once the next Step has ended.
        Assert.False(a.Object.IsRemoved);
        // The delay must outlast one default step and run out within four, because b is expected
        // alive after the first Step and gone after three more.
        Scene.Remove(b.Object, 0.05f);
        _host.Step();
        Assert.True(a.Object.IsRemoved);
        Assert.False(b.Object.IsRemoved);
        _host.Step(3);
        Assert.True(b.Object.IsRemoved);
        // Counts entries instead of using Contains, so a remove hook that ran twice would fail.
        Assert.Equal(1, Calls.Count(c => c == "b.remove"));
        Assert.Null(Scene.FindFirst<Probe>());
    }

    [Fact]
    public void Kept_objects_survive_scene_switch_and_others_go()
    {
        var kept = new SceneObject("kept").AddComponent<Probe>(); kept.id = "k";
        var gone = new SceneObject("gone").AddComponent<Probe>(); gone.id = "g";
        Scene.Keep(kept.Object);
        Scene? changedTo = null;
        _host.ActiveSceneChanged += (_, n) => changedTo = n;
        _host.SwitchScene(new Scene("Next"));
        _host.Step();
        Assert.Equal("Next", changedTo?.Name);
        Assert.False(kept.IsRemoved);
        Assert.True(gone.IsRemoved);
        // The probe on the other object was made later and is gone, so the search has to return
        // the kept instance itself, not a copy.
        Assert.Same(kept, Scene.FindFirst<Probe>());
    }

    [Fact]
    public void Copy_remaps_references_inside_the_template_and_keeps_outside_ones()
    {
        // Stands outside the template's tree, so the copy has no counterpart for it and must keep
        // the same reference.
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateDetached("t");
        var child = SceneObject.CreateDetached("child");
        child.SetParent(template);
        var holder = template.AddComponent<Holder>();
        holder.inside = child;
        holder.outside = outside;
        holder.list = new List<SceneObject> { child };
        var copy = Scene.Copy(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var h = copy.GetComponent<Holder>()!;
        Assert.Same(copy.GetChild(0), h.inside);
        Assert.Same(outside, h.outside);
        // The list must be a new object as well as hold the mapped child; a shared list would let
        // a change to the copy alter the template.
        Assert.NotSame(holder.list, h.list);
        Assert.Same(copy.GetChild(0), h.list![0]);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Position);
        // Copying puts only the copy in the scene; the template stays detached and can be copied
        // again.
        Assert.False(template.IsLive);
    }

    sealed class Holder : Component
    {
        public SceneObject? inside, outside;
        public List<SceneObject>? list;
    }
}
