using System.Diagnostics;
using Blockwell.Engine;
using Blockwell.Sdks;

namespace Blockwell.Bench.World;

/// A cold start of the game scene in a fresh process: `Blockwell.Bench coldstart [frames]`. Prints the
/// process time to the end of the last frame and the shares of loading, the first frame (start-up area
/// and first-frame builds) and the second frame. Run it in a new process each time.
public static class ColdStart
{
    public static void Run(string[] args)
    {
        var frames = args.Length > 1 ? int.Parse(args[1]) : 2;
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.ToConsole = false;
        _ = typeof(Game.World).Assembly;   // component types are found among the loaded assemblies
        var sw = Stopwatch.StartNew();
        using var host = new Host(SdkRuntime.HostSystems);
        host.SwitchSceneNow(Scenes.Build("Game"));
        var load = sw.Elapsed.TotalMilliseconds;
        var first = 0.0;
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            if (i == 0) first = sw.Elapsed.TotalMilliseconds - load;
        }
        var total = sinceStart.TotalMilliseconds + sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"process {total:F0} ms: runtime start {sinceStart.TotalMilliseconds:F0}, scene load {load:F0}, " +
                          $"first frame {first:F0} (start-up area {Game.World.currentWorld?.LastStartupAreaMs ?? 0:F0}), " +
                          $"later frames {sw.Elapsed.TotalMilliseconds - load - first:F0}");
    }
}
