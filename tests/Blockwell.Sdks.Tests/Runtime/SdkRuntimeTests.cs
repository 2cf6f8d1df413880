using Blockwell.Engine;

namespace Blockwell.Sdks.Tests.Runtime;

/// The SDK step is one of the systems a game host is built with, at a fixed place of the frame; it is never
/// attached by using the SDKs, whenever that first happens.
public sealed class SdkRuntimeTests : IDisposable
{
    readonly Calls _calls = new();

    public void Dispose()
    {
        Host.Current?.Dispose();
        SdkScheduler.Reset();
    }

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
}
