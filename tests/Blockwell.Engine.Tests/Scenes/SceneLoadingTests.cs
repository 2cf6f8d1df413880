/*
 * Runs scene changes against a small content folder with three scenes and checks what is removed,
 * kept and created, and when. Each test starts Scenes on its own host and steps frames by hand,
 * since a requested load takes effect during a step. SceneProbe components in the scene files
 * record their hooks, and _changes records the switches of the active scene. Background loads need
 * real time as well as frames, which StepUntil provides.
 */
using Blockwell.Engine.Tests.SceneFlow.Fixtures;

namespace Blockwell.Engine.Tests.SceneFlow;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// First holds one object marked keep and one that is not, so a single switch shows both fates.
    /// Third has a child object, to show that nested objects are built too.
    /// </summary>
    readonly TempContent _content = new(
        ("scenes.json", """["First", "Second", "Third"]"""),
        ("scenes/First.json", """
            { "objects": [
              { "name": "Ads", "keep": true, "components": [ { "type": "SceneProbe", "id": "ads" } ] },
              { "name": "Menu", "components": [ { "type": "SceneProbe", "id": "menu" } ] } ] }
            """),
        ("scenes/Second.json", """{ "objects": [ { "name": "Game", "components": [ { "type": "SceneProbe", "id": "game" } ] } ] }"""),
        ("scenes/Third.json", """{ "objects": [ { "name": "End", "children": [ { "name": "Child" } ], "components": [ { "type": "SceneProbe", "id": "end" } ] } ] }"""));
    readonly Host _host = new() { RethrowHookExceptions = true };
    readonly List<string> _changes = new();

    public SceneLoadingTests()
    {
        // The probe's records are static, so what an earlier test left there would be counted in
        // this one.
        SceneProbe.Calls.Clear();
        SceneProbe.BuiltOnThread.Clear();
        Scenes.ActiveChanged += OnChanged;
    }

    void OnChanged(string old, string next) => _changes.Add($"{old}->{next}");

    public void Dispose()
    {
        // ActiveChanged is static and would go on calling this finished test. The host goes before
        // the content folder it loads from.
        Scenes.ActiveChanged -= OnChanged;
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_load_at_once_replaces_the_scene_at_the_end_of_the_frame()
    {
        Scenes.Start(_host);
        _host.Step();
        // The callback runs for every live probe, hence the check on id: only the menu's update
        // asks for the load.
        SceneProbe.OnUpdateDo = p => { if (p.id == "menu") Scenes.Load("Second"); };
        SceneProbe.Calls.Clear();
        _host.Step();
        // The callback is static, so left in place it would act on the menu of a later test.
        SceneProbe.OnUpdateDo = null;
        // The late hooks of the frame that asked still ran in the old scene; the switch came after them.
        Assert.Contains("menu.late:First", SceneProbe.Calls);
        // Only these two calls are compared, which fixes their order: the old scene is removed
        // before the new one is created.
        Assert.Equal(new[] { "menu.remove", "game.create" }, SceneProbe.Calls.Where(c => c is "menu.remove" or "game.create"));
        Assert.True(SceneProbe.Calls.IndexOf("menu.late:First") < SceneProbe.Calls.IndexOf("menu.remove"));
        Assert.Equal("Second", Scenes.ActiveName);
        // Second is the middle entry of scenes.json, counted from zero.
        Assert.Equal(1, Scene.Active.BuildIndex);
        Assert.Equal(new[] { "Untitled->First", "First->Second" }, _changes);
    }

    [Fact]
    public void Kept_objects_survive_scene_changes_and_the_others_are_removed()
    {
        Scenes.Start(_host);
        var ads = Scene.Find("Ads")!;
        Scenes.Load("Second");
        _host.Step();
        Scenes.Load("Third");
        _host.Step();
        Assert.True(ads.IsLive);
        Assert.Same(ads, Scene.Find("Ads"));
        Assert.Contains(ads, _host.KeptObjects);
        Assert.Null(Scene.Find("Menu"));
        Assert.DoesNotContain("ads.remove", SceneProbe.Calls);
        Assert.Contains("game.remove", SceneProbe.Calls);
        // The kept object can be found by name but is not among the roots of the active scene.
        Assert.Equal(new[] { "End" }, Scene.Active.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Starting_at_a_later_scene_creates_the_first_scenes_kept_objects_first()
    {
        Scenes.Start(_host, "Third");
        Assert.Equal("Third", Scenes.ActiveName);
        // Only two probes are created, so Menu, which First does not mark as kept, is never built
        // on the way to Third.
        Assert.Equal(new[] { "ads.create", "end.create" }, SceneProbe.Calls.Where(c => c.EndsWith(".create")));
        Assert.NotNull(Scene.Find("Ads"));
        Assert.Null(Scene.Find("Menu"));
        Assert.Contains(Scene.Find("Ads")!, _host.KeptObjects);
        Assert.NotNull(Scene.Find("End/Child"));
    }

    [Fact]
    public void A_background_load_holds_at_0_9_until_the_switch_is_allowed()
    {
        Scenes.Start(_host);
        int main = Environment.CurrentManagedThreadId;
        var handle = Scenes.LoadInBackground("Third");
        // A range, because the loader may have got any distance by now.
        Assert.InRange(handle.Progress, 0f, 0.9f);
        StepUntil(() => handle.IsReady);
        Assert.DoesNotContain("end.create", SceneProbe.Calls);    // no hooks until it is switched in
        // Ten more frames with the scene ready show that time alone does not bring the switch.
        _host.Step(10);
        Assert.Equal((0.9f, false, "First"), (handle.Progress, handle.IsDone, Scenes.ActiveName));

        handle.AllowSwitch = true;
        _host.Step();
        Assert.Equal((1f, true, "Third"), (handle.Progress, handle.IsDone, Scenes.ActiveName));
        Assert.Contains("end.create", SceneProbe.Calls);
        Assert.NotEqual(main, SceneProbe.BuiltOnThread["end"]);   // constructed on the loader's thread
        Assert.NotNull(Scene.Find("Ads"));
        Assert.Null(Scene.Find("Menu"));
    }

    [Fact]
    public void A_background_load_allowed_from_the_start_switches_as_soon_as_it_is_ready()
    {
        Scenes.Start(_host);
        var handle = Scenes.LoadInBackground("Second", allowSwitch: true);
        StepUntil(() => handle.IsDone);
        Assert.Equal("Second", Scenes.ActiveName);
        Assert.Equal(1f, handle.Progress);
    }

    [Fact]
    public void A_failing_background_load_is_reported_and_the_scene_stays()
    {
        // Overwritten before the load is requested, so the loader meets a component type that does
        // not exist.
        _content.Write("scenes/Second.json", """{ "objects": [ { "name": "Game", "components": [ { "type": "Missing" } ] } ] }""");
        Scenes.Start(_host);
        var failures = new List<string>();
        void OnFailed(SceneFileException e) => failures.Add(e.Message);
        // Subscribed to a static event, so the finally below takes it off again even when an
        // assertion fails.
        Scenes.LoadFailed += OnFailed;
        try
        {
            var handle = Scenes.LoadInBackground("Second", allowSwitch: true);
            StepUntil(() => failures.Count > 0);
            // The message must name the file, the object and the fault, and it must come once.
            Assert.Equal(new[] { "content/scenes/Second.json: Game: unknown component type \"Missing\"" }, failures);
            Assert.NotNull(handle.Error);
            Assert.Equal("First", Scenes.ActiveName);
        }
        finally { Scenes.LoadFailed -= OnFailed; }
    }

    /// <summary>
    /// Steps frames until the condition holds. It is tested before each step, so nothing runs if it
    /// already holds, and the short sleep gives the loader's thread time. A load that never
    /// finishes fails the test after ten seconds instead of hanging it.
    /// </summary>
    void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the background load");
            _host.Step();
            Thread.Sleep(1);
        }
    }
}
