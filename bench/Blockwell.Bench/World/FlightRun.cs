using System.Diagnostics;
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// A straight flight through the game scene, headless, in frames of 1/60 s:
/// `Blockwell.Bench flight [seconds] [view] [speed]` (defaults 60 s, view distance 8, run speed 11.5).
/// Prints the world step's times (p50, p99, worst) after the first 300 frames, how long the view took to
/// fill in after the stop, the slowest frames (world step and whole frame in wall time, the main thread's processor
/// time of the frame, so time lost to other processes shows as the difference; refresh passes and rebuilds in
/// place and in full in that frame), and the resident and managed memory at the start, after the first minute and at the end.
/// With FLIGHT_DATA=DIR the world is kept in DIR as in the game (its store takes the chunks let go);
/// FLIGHT_NO_REFRESH=1 turns the refresh passes off (no falling blocks), FLIGHT_TRACE=1 prints memory on the way,
/// FLIGHT_ALLOC=1 the types allocated most (sampled by the runtime), on the main thread and on the workers.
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
        // FLIGHT_DATA=DIR keeps the world in DIR, as the game does (its store then takes the chunks let go).
        if (Environment.GetEnvironmentVariable("FLIGHT_DATA") is { Length: > 0 } data) StoredSettings.Open(data);
        using var host = new Host();
        host.SwitchSceneNow(Scenes.Build("Game"));
        var world = Scene.FindAll<Game.World>(includeInactive: true).Single();
        world.ViewDistanceChunks = view;
        // FLIGHT_NO_REFRESH=1: no refresh passes, so no falling blocks (the streaming's own memory alone).
        if (Environment.GetEnvironmentVariable("FLIGHT_NO_REFRESH") == "1") world.chunckUpdateTime = float.MaxValue;
        host.Step(Frame);
        var (rssAtStart, heapAtStart) = Memory();
        var player = world.Player ?? throw new InvalidOperationException("the game scene has no player");
        var startAt = player.Transform.Position with { Y = 90 };
        var frames = (int)(seconds * 60);
        (int, int, int) gcAt300 = default;
        long allocAt300 = 0;
        var pauseAt300 = TimeSpan.Zero;
        double worstNoGc = 0;
        long mainAllocated = 0;
        using var sampler = Environment.GetEnvironmentVariable("FLIGHT_ALLOC") == "1" ? new AllocationSampler() : null;
        var times = new List<double>(frames);
        var frameTimes = new List<double>(frames);
        var detail = new (double Cpu, int Passes, int InPlace, double InPlaceMs, int Full, double FullMs, int NoRecord)[frames];
        long rssAtMinute = 0, heapAtMinute = 0;
        for (var i = 0; i < frames; i++)
        {
            player.Transform.Position = startAt + new Vector3(0, 0, speed * Frame * i);
            // Play runs: the objective panel's pause would stop the refresh ticks.
            Time.Scale = 1;
            var t0 = Stopwatch.GetTimestamp();
            var gcs = GC.CollectionCount(0);
            var mainAlloc = GC.GetAllocatedBytesForCurrentThread();
            var cpu0 = Blockwell.Desktop.Diagnostics.ThreadClock.Nanoseconds();
            host.Step(Frame);
            detail[i] = ((Blockwell.Desktop.Diagnostics.ThreadClock.Nanoseconds() - cpu0) / 1e6, world.StepRefreshPasses, world.StepRebuildsInPlace,
                world.StepRebuildInPlaceMs, world.StepRebuildsFull, world.StepRebuildFullMs, world.StepRebuildsWithoutRecord);
            if (i >= 300) mainAllocated += GC.GetAllocatedBytesForCurrentThread() - mainAlloc;
            if (i >= 300 && GC.CollectionCount(0) == gcs) worstNoGc = Math.Max(worstNoGc, world.LastStepMs);
            frameTimes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            times.Add(world.LastStepMs);
            if (i == 300) allocAt300 = GC.GetTotalAllocatedBytes();
            if (i == 300) sampler?.Start();
            if (i == 300) { gcAt300 = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)); pauseAt300 = GC.GetTotalPauseDuration(); }
            if (i == 3600) (rssAtMinute, heapAtMinute) = Memory();
            if (i % 600 == 0 && i > 0 && Environment.GetEnvironmentVariable("FLIGHT_TRACE") == "1") { var (r, h) = Memory(); Console.WriteLine($"{i / 3600} min: resident {r >> 20} MB, managed {h >> 20} MB"); Diag(); }
        }
        // Stopped: frames until the view is complete (no streaming work left, neither jobs nor chores put off).
        var stopAt = player.Transform.Position;
        var settle = 0;
        var clock = Stopwatch.StartNew();
        while ((world.StreamJobsInFlight > 0 || world.StreamChoresLeft > 0) && settle < 600)
        {
            player.Transform.Position = stopAt;
            host.Step(Frame);
            settle++;
        }
        var settleMs = clock.Elapsed.TotalMilliseconds;
        if (sampler != null)
        {
            Console.WriteLine("allocation samples after 300 frames :");
            sampler.Print(25);
        }
        var (rss, heap) = Memory();
        if (Environment.GetEnvironmentVariable("FLIGHT_TRACE") == "1") Diag();
        Console.WriteLine($"allocated since 300: {(GC.GetTotalAllocatedBytes() - allocAt300) / (frames - 300)} bytes a frame, " +
                          $"{mainAllocated / (frames - 300)} of them on the main thread");
        Console.WriteLine($"worst world step in a frame without a collection: {worstNoGc:F3} ms");
        Console.WriteLine($"gc since 300: {GC.CollectionCount(0) - gcAt300.Item1} {GC.CollectionCount(1) - gcAt300.Item2} {GC.CollectionCount(2) - gcAt300.Item3} " +
                          $"(collections reaching generations 0, 1 and 2), paused {(GC.GetTotalPauseDuration() - pauseAt300).TotalMilliseconds:F1} ms in all");
        Console.WriteLine("worst frames after 300 (frame: world step ms, thread CPU ms of the frame; refresh passes; in-place rebuilds n/ms; full rebuilds n/ms, of them without a record):");
        foreach (var i in Enumerable.Range(300, frames - 300).OrderByDescending(i => times[i]).Take(12))
        {
            var d = detail[i];
            Console.WriteLine($"  {i}: {times[i]:F3} ms, frame {frameTimes[i]:F3} ms, cpu {d.Cpu:F3} ms; passes {d.Passes}; in place {d.InPlace}/{d.InPlaceMs:F3} ms; full {d.Full}/{d.FullMs:F3} ms ({d.NoRecord} without a record)");
        }
        var sum = detail.Skip(300).Aggregate((P: 0, I: 0, F: 0, N: 0, IMs: 0.0, FMs: 0.0, MaxI: 0, MaxF: 0),
            (a, d) => (a.P + d.Passes, a.I + d.InPlace, a.F + d.Full, a.N + d.NoRecord, a.IMs + d.InPlaceMs, a.FMs + d.FullMs, Math.Max(a.MaxI, d.InPlace), Math.Max(a.MaxF, d.Full)));
        Console.WriteLine($"after 300: refresh passes {sum.P}; rebuilds in place {sum.I} ({sum.IMs:F1} ms, at most {sum.MaxI} in a frame), full {sum.F} ({sum.FMs:F1} ms, at most {sum.MaxF} in a frame; {sum.N} without a record)");
        var after = times.Skip(300).OrderBy(t => t).ToList();
        var frameAfter = frameTimes.Skip(300).OrderBy(t => t).ToList();
        Console.WriteLine($"flight {seconds} s at {speed} u/s, view {view}: world step after 300 frames p50 {P(after, 0.5):F3} ms, " +
                          $"p99 {P(after, 0.99):F3} ms, worst {after[^1]:F3} ms; whole frame p99 {P(frameAfter, 0.99):F3} ms, worst {frameAfter[^1]:F3} ms");
        Console.WriteLine($"view complete {settle} frames ({settle / 60.0:F2} s of game time, {settleMs:F0} ms real) after the stop; " +
                          $"live chunks {world.ChunksAlive}, shown {world.ChunksVisible}, stored {world.OwnStore?.Count ?? 0} ({(world.OwnStore?.Bytes ?? 0) / 1024} KB)");
        Console.WriteLine($"memory at the start (the start-up area built): resident {rssAtStart >> 20} MB, managed {heapAtStart >> 20} MB");
        if (rssAtMinute > 0)
            Console.WriteLine($"memory after 1 min: resident {rssAtMinute >> 20} MB, managed {heapAtMinute >> 20} MB; " +
                              $"at the end: resident {rss >> 20} MB, managed {heap >> 20} MB (difference {(rss - rssAtMinute) >> 20} MB)");
        else Console.WriteLine($"memory at the end: resident {rss >> 20} MB, managed {heap >> 20} MB");
    }

    static void Diag()
    {
        Console.WriteLine($"diag: falling blocks {Scene.FindAll<GravityBlock>().Count}, particles {Scene.FindAll<BlockParticles>().Count}, meshes {EngineResource.LiveCount}, chunks {Scene.FindAll<Chunk>(true).Count}, clouds {Scene.FindAll<CloudsChunk>(true).Count}, " +
                          $"store {(Scene.FindAll<Game.World>(true).Single().OwnStore?.Bytes ?? 0) >> 20} MB, gen2 {GC.CollectionCount(2)}");
        // Every pool of spare storage, engine and game (buffers of meshes and colliders, chunk lists and grids, noise fields).
        foreach (var pool in SparePool.All)
            if (pool.Bytes > 0) Console.WriteLine($"  spares: {pool}");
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
