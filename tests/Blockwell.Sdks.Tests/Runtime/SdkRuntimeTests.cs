using System.Reflection;
using System.Runtime.Loader;
using Blockwell.Engine;

namespace Blockwell.Sdks.Tests.Runtime;

/// The SDK step is one of the systems a game host is built with, at a fixed place of the frame; it is never
/// attached by using the SDKs, whenever that first happens.
public sealed class SdkRuntimeTests : IDisposable
{
    readonly Calls _calls = new();

    public void Dispose() => Host.Current?.Dispose();

    sealed class UpdateProbe : Component
    {
        public Calls? calls;
        protected override void OnUpdate() => calls?.Add("update");
    }

    [Fact]
    public void The_game_host_runs_the_sdk_step_in_the_events_stage_after_the_ui_and_before_physics()
    {
        using var run = new SdkRun();
        Assert.Equal(new[]
        {
            "UI events (Events)", "virtual input (Events)", "SDK step (Events)", "physics (Physics)",
            "scenes (Tweens)", "tweens (Tweens)",
        }, run.Host.Systems.Select(s => s.ToString()));
    }

    [Fact]
    public void Deliveries_first_posted_after_many_frames_still_come_before_the_updates_of_their_frame()
    {
        using var run = new SdkRun();
        new SceneObject("probe").AddComponent<UpdateProbe>().calls = _calls;
        run.Step(30);
        SdkScheduler.Post(0, () => _calls.Add("delivered"));
        run.Step();
        var names = _calls.Names.Skip(30).ToArray();
        Assert.Equal(new[] { "delivered", "update" }, names);
    }

    [Fact]
    public void A_host_built_without_the_sdk_step_does_not_gain_it_when_the_sdks_are_used()
    {
        using var host = new Host { RethrowHookExceptions = true };
        SdkScheduler.Post(0, () => _calls.Add("delivered"));
        host.Step(5);
        Assert.Empty(_calls.All);
        Assert.DoesNotContain(host.Systems, s => s.Name == SdkRuntime.Step.Name);
    }

    /// Fresh copies of the engine and the SDKs, loaded apart from this test run's own, so that the SDK
    /// assembly is first touched exactly when a test says.
    sealed class FreshCopies() : AssemblyLoadContext("fresh engine and SDKs", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is "Blockwell.Engine" or "Blockwell.Sdks"
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
                : null;

        public Type Engine(string type) => LoadFromAssemblyName(new AssemblyName("Blockwell.Engine")).GetType("Blockwell.Engine." + type, true)!;
        public Type Sdks(string type) => LoadFromAssemblyName(new AssemblyName("Blockwell.Sdks")).GetType("Blockwell.Sdks." + type, true)!;

        public IDisposable NewHost(object systems) => (IDisposable)Activator.CreateInstance(Engine("Host"), systems)!;

        public static string[] SystemsOf(IDisposable host) =>
            ((System.Collections.IEnumerable)host.GetType().GetProperty("Systems")!.GetValue(host)!).Cast<object>().Select(s => s.ToString()!).ToArray();

        public static void Step(IDisposable host, int frames) => host.GetType().GetMethod("Step", [typeof(int)])!.Invoke(host, [frames]);
    }

    static readonly string[] GameSystems =
    [
        "UI events (Events)", "virtual input (Events)", "SDK step (Events)", "physics (Physics)", "scenes (Tweens)", "tweens (Tweens)",
    ];

    [Fact]
    public void The_sdk_step_has_its_place_whether_the_sdks_are_first_touched_before_or_after_a_host_runs()
    {
        var fresh = new FreshCopies();
        try
        {
            // A host of the engine alone runs, and only then is the SDK assembly touched: nothing joins the running host.
            var engineOnly = fresh.Engine("HostSystems").GetField("EngineOnly")!.GetValue(null)!;
            using (var host = fresh.NewHost(engineOnly))
            {
                FreshCopies.Step(host, 3);
                var systems = fresh.Sdks("SdkRuntime").GetField("HostSystems")!.GetValue(null)!;   // first touch
                FreshCopies.Step(host, 3);
                Assert.DoesNotContain("SDK step (Events)", FreshCopies.SystemsOf(host));

                // The next host is built with the SDKs' list and runs the step in its slot.
                host.Dispose();
                using var game = fresh.NewHost(systems);
                FreshCopies.Step(game, 3);
                Assert.Equal(GameSystems, FreshCopies.SystemsOf(game));
            }
        }
        finally { fresh.Unload(); }
    }
}
