using Blockwell.Engine;
using Blockwell.Sdks.Vexad;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Sdks.Tests;

/// One run of the game as the SDKs see it: a host stepped frame by frame, the internet switch, a fresh
/// settings store and a seeded ad simulation. Disposing it ends the run (and the SDKs' state with it: the next
/// run's host starts them afresh).
internal sealed class SdkRun : IDisposable
{
    public readonly Host Host;
    public readonly OfflinePlatformServices Platform;
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    /// dataFolder keeps stored settings in that folder (read from it at the start, as a new run does);
    /// without it they live in memory and start empty.
    public SdkRun(bool online = true, AdSimulation? simulation = null, string? dataFolder = null)
    {
        Engine.Platform.Services = Platform = new OfflinePlatformServices { InternetReachable = online };
        if (dataFolder != null) StoredSettings.Open(dataFolder);
        Log.ToConsole = false;
        Log.ClearRecent();
        Host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        AdSimulation.Current = simulation ?? new AdSimulation { Seed = 7 };
        ZentrixSettings.Asset = null;   // the built-in settings, whatever the content folder holds
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// Steps whole frames for a span of the unscaled clock.
    public void StepSeconds(double seconds) => Host.Step((int)Math.Ceiling(seconds / Host.FixedStep));

    /// Steps frames until the condition holds; false after maxFrames, or after realSeconds of wall time
    /// when the condition waits on the world outside (HTTP).
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000, double realSeconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        for (int i = 0; i < maxFrames && DateTime.UtcNow < end; i++)
        {
            if (condition()) return true;
            Host.Step();
            if (i % 8 == 7) Thread.Sleep(1);
        }
        return condition();
    }

    public List<UiDrawItem> Draw()
    {
        var items = new List<UiDrawItem>();
        UiDrawSources.Collect(items);
        return items;
    }

    public List<string> Texts() => Draw().Where(i => i.kind == UiDrawKind.Text).Select(i => i.text!).ToList();

    public void Dispose()
    {
        Host.Dispose();
        Time.Scale = 1;
    }
}
