using System.Diagnostics;
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// A straight flight through the game scene, headless, in frames of 1/60 s:
/// `Blockwell.Bench flight [seconds] [view] [speed]` (defaults 60 s, view distance 8, run speed 11.5).
/// Prints the world step's times (p50, p99, worst) after the first 300 frames, how long the view took to
/// fill in after the stop, and the resident and managed memory after the first minute and at the end.
public static class FlightRun
{
    const float Frame = 1f / 60;

    public static void Run(string[] args)
    {
        var seconds = args.Length > 1 ? float.Parse(args[1]) : 60;
        var view = args.Length > 2 ? int.Parse(args[2]) : 8;
        var speed = args.Length > 3 ? float.Parse(args[3]) : 11.5f;
        Log.ToConsole = false;
        Rng.Seed(2024);
        _ = typeof(Game.World).Assembly;
        using var host = new Host();
        host.SwitchSceneNow(Scenes.Build("Game"));
        var world = Scene.FindAll<Game.World>(includeInactive: true).Single();
        world.ViewDistanceChunks = view;
        host.Step(Frame);
        var player = world.Player ?? throw new InvalidOperationException("the game scene has no player");
        var startAt = player.Transform.Position with { Y = 90 };
        var frames = (int)(seconds * 60);
        (int, int, int) gcAt300 = default;
        long allocAt300 = 0;
        double worstNoGc = 0;
        var times = new List<double>(frames);
        var frameTimes = new List<double>(frames);
        long rssAtMinute = 0, heapAtMinute = 0;
        for (var i = 0; i < frames; i++)
        {
            player.Transform.Position = startAt + new Vector3(0, 0, speed * Frame * i);
            var t0 = Stopwatch.GetTimestamp();
            var gcs = GC.CollectionCount(0);
            host.Step(Frame);
            if (i >= 300 && GC.CollectionCount(0) == gcs) worstNoGc = Math.Max(worstNoGc, world.LastStepMs);
            frameTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            times.Add(world.LastStepMs);
            if (i == 300) allocAt300 = GC.GetTotalAllocatedBytes();
            if (i == 300) { Array.Clear(Game.World.PhaseMax); Array.Clear(Game.World.OpSum); Array.Clear(Game.World.OpMax); Array.Clear(Game.World.OpCount); gcAt300 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)); }
            if (i == 3600) (rssAtMinute, heapAtMinute) = Memory();
        }
        // Stopped: frames until the view is complete (no streaming work left).
        var stopAt = player.Transform.Position;
        var settle = 0;
        var clock = Stopwatch.StartNew();
        while (world.StreamJobsInFlight > 0 && settle < 600)
        {
            player.Transform.Position = stopAt;
            host.Step(Frame);
            settle++;
        }
        var settleMs = clock.Elapsed.TotalMilliseconds;
        var (rss, heap) = Memory();
        Console.WriteLine($"allocated since 300: {(GC.GetTotalAllocatedBytes() - allocAt300) / (frames - 300)} bytes a frame");
        Console.WriteLine($"worst world step in a frame without a collection: {worstNoGc:F3} ms");
        Console.WriteLine($"gc since 300: {GC.CollectionCount(0) - gcAt300.Item1} {GC.CollectionCount(1) - gcAt300.Item2} {GC.CollectionCount(2) - gcAt300.Item3}");
        string[] names = { "swap grid", "swap mesh", "swap clouds", "compact", "remesh", "let go", "post grid", "post clouds" };
        for (var k = 0; k < names.Length; k++)
            Console.WriteLine($"{names[k]}: {Game.World.OpCount[k]} x mean {Game.World.OpSum[k] / Math.Max(1, Game.World.OpCount[k]) * 1000:F0} us, max {Game.World.OpMax[k]:F2} ms");
        Console.WriteLine("phases " + string.Join(" ", Game.World.PhaseMax.Select(v => v.ToString("F2"))));
        var after = times.Skip(300).OrderBy(t => t).ToList();
        var frameAfter = frameTimes.Skip(300).OrderBy(t => t).ToList();
        Console.WriteLine($"flight {seconds} s at {speed} u/s, view {view}: world step after 300 frames p50 {P(after, 0.5):F3} ms, " +
                          $"p99 {P(after, 0.99):F3} ms, worst {after[^1]:F3} ms; whole frame p99 {P(frameAfter, 0.99):F3} ms, worst {frameAfter[^1]:F3} ms");
        Console.WriteLine($"view complete {settle} frames ({settle / 60.0:F2} s of game time, {settleMs:F0} ms real) after the stop; " +
                          $"live chunks {world.ChunksAlive}, shown {world.ChunksVisible}, stored {world.OwnStore?.Count ?? 0} ({(world.OwnStore?.Bytes ?? 0) / 1024} KB)");
        if (rssAtMinute > 0)
            Console.WriteLine($"memory after 1 min: resident {rssAtMinute >> 20} MB, managed {heapAtMinute >> 20} MB; " +
                              $"at the end: resident {rss >> 20} MB, managed {heap >> 20} MB (difference {(rss - rssAtMinute) >> 20} MB)");
        else Console.WriteLine($"memory at the end: resident {rss >> 20} MB, managed {heap >> 20} MB");
    }

    static (long Rss, long Heap) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return (p.WorkingSet64, GC.GetTotalMemory(false));
    }

    static double P(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}
