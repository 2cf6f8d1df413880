/*
 * Reads the arguments of a drawing measurement, runs one benchmark session in a window and prints
 * its frame rate and allocations. Run picks the synthetic chunks when no scene is named, else a
 * scene. Both paths hook the window's FrameDrawn event before the first frame and gather figures
 * in captured locals, which are read once WindowRunner.Run has returned. Bad arguments give exit
 * code 2.
 */
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Desktop.Window;

/// The program's "--measure-draw [WxH] [seconds] [screenshot.png] [--scene NAME]" mode: runs
/// <see cref="DrawBenchmark"/> (the synthetic chunks) or <see cref="SceneDrawBenchmark"/> (a scene of the
/// game) in a window and prints the figure.
public static class DrawBenchmarkRunner
{
    public static int Run(ReadOnlySpan<string> args)
    {
        int w = 1280, h = 720;
        double seconds = 10;
        string? shot = null, scene = null;
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Arguments are told apart by shape, not position: "800x600" splits into two integers
            // and sets the size, "15" sets the seconds, and "box.png" splits but does not parse,
            // so it becomes the screenshot path. A later argument of the same kind wins.
            var parts = a.Split('x');
            if (a == "--scene")
            {
                if (i + 1 >= args.Length) { Console.Error.WriteLine("blockwell: --scene needs a scene name"); return 2; }
                // Stepping past the name here keeps it from being read again as a size, a duration
                // or a path.
                scene = args[++i];
            }
            else if (parts.Length == 2 && int.TryParse(parts[0], out var pw) && int.TryParse(parts[1], out var ph)) { w = pw; h = ph; }
            else if (double.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out var s)) seconds = s;
            else shot = a;
        }
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        return scene == null ? Synthetic(w, h, seconds, shot, content) : OfScene(w, h, seconds, shot, scene, content);
    }

    static int Synthetic(int w, int h, double seconds, string? shot, string content)
    {
        using var bench = new DrawBenchmark(w, h, seconds, content) { ScreenshotPath = shot };
        // Bytes allocated on the window thread per frame, from the 60th frame to the last (frames, host steps and drawing).
        long startBytes = 0, endBytes = 0, startFrame = 0, endFrame = 0;
        // The inner w is the window and hides the width. The handler runs on the thread that
        // called Run, which the per-thread allocation counter relies on.
        WindowRunner.Run(bench, win => win.FrameDrawn += w =>
        {
            if (w.FramesDrawn == 60) { startBytes = GC.GetAllocatedBytesForCurrentThread(); startFrame = w.FramesDrawn; }
            endBytes = GC.GetAllocatedBytesForCurrentThread(); endFrame = w.FramesDrawn;
        });
        // From frame 60 to frame 660 the byte difference is divided by 600; -1 means there was no
        // interval to divide by.
        long perFrame = endFrame > startFrame ? (endBytes - startBytes) / (endFrame - startFrame) : -1;
        Console.WriteLine($"Draw measure: {w}x{h}, 64 chunk meshes, {bench.Faces} faces ({bench.Faces / 64} a chunk): " +
            $"{bench.FramesPerSecond:0.0} frames per second over {seconds:0.#} s; {perFrame} bytes allocated a frame on the window thread.");
        return 0;
    }

    static int OfScene(int w, int h, double seconds, string? shot, string scene, string content)
    {
        SceneDrawBenchmark bench;
        // Only construction is guarded, as the scene's options are parsed there; exceptions from
        // the run itself pass through.
        try { bench = new SceneDrawBenchmark(w, h, seconds, scene, content) { ScreenshotPath = shot }; }
        catch (RunOptionsException e) { Console.Error.WriteLine($"blockwell: {e.Message}"); return 2; }
        using (bench)
        {
            // Raised before the benchmark's clock starts, so the scan of the scene stays out of
            // the measured time.
            bench.MeasureStarted += () => bench.Contents = Describe();
            // Bytes allocated on the window thread per frame over the measured frames (host steps and drawing).
            long startBytes = 0, endBytes = 0, startFrame = -1, endFrame = 0;
            // Measured frames alternate: one drawn as usual, the next with every step but the GL's draw calls.
            double wall = 0, cpu = 0, skippedWall = 0, skippedCpu = 0;
            long drawCalls = 0, drawn = 0, skipped = 0;
            int code = WindowRunner.Run(bench, win => win.FrameDrawn += w =>
            {
                var world = w.World;
                if (!bench.Measuring || world == null) return;
                if (startFrame < 0)
                {
                    bench.Contents += $"; {world.DrawnRenderers} renderers in view, {world.CulledRenderers} culled";
                    // Taken after the text above is built, so that its allocation is not counted.
                    // This first frame only sets the baseline; its drawing times are left out.
                    startBytes = GC.GetAllocatedBytesForCurrentThread(); startFrame = w.FramesDrawn;
                }
                else if (world.SkipDrawCalls) { skippedWall += world.DrawMilliseconds; skippedCpu += world.DrawProcessorMilliseconds; skipped++; }
                else { wall += world.DrawMilliseconds; cpu += world.DrawProcessorMilliseconds; drawCalls += world.DrawCalls; drawn++; }
                // Flipped last, because the branches above need the value this frame was drawn
                // with. Of 101 measured frames, one is the baseline and the others split 50 and
                // 50.
                world.SkipDrawCalls = !world.SkipDrawCalls;
                endBytes = GC.GetAllocatedBytesForCurrentThread(); endFrame = w.FramesDrawn;
            });
            // A start frame still at -1 means no frame was measured, which counts as a failure
            // even if the session's own code is 0.
            if (startFrame < 0) { Console.Error.WriteLine($"blockwell: the scene ended before measuring began (exit code {code})"); return 1; }
            long perFrame = endFrame > startFrame ? (endBytes - startBytes) / (endFrame - startFrame) : -1;
            // Without samples of one kind the averages print as 0; the integer division of draw
            // calls would otherwise throw.
            drawn = Math.Max(1, drawn); skipped = Math.Max(1, skipped);
            var clock = Diagnostics.ThreadClock.IsThreadTime ? "processor time of the window thread" : "wall time (no thread clock here)";
            Console.WriteLine($"Draw measure: {w}x{h}, scene \"{scene}\" ({bench.Contents}): {bench.FramesPerSecond:0.0} frames per second " +
                $"over {seconds:0.#} s (every other frame without the GL's draw calls); world drawing a frame: {wall / drawn:0.00} ms wall, " +
                $"{cpu / drawn:0.00} ms {clock}, {drawCalls / drawn} draw calls; without the draw calls: {skippedWall / skipped:0.00} ms wall, " +
                $"{skippedCpu / skipped:0.00} ms {clock}; {perFrame} bytes allocated a frame on the window thread over {endFrame - startFrame} frames.");
            return code;
        }
    }

    // What is drawn: the world's chunks and cloud chunks, mesh renderers with faces, and the objective panel.
    static string Describe()
    {
        var world = World.currentWorld;
        int meshes = 0;
        foreach (var r in Scene.FindAll<MeshRenderer>())
            if (r.Enabled && r.GetComponent<MeshFilter>()?.mesh is { VertexCount: > 0 }) meshes++;
        var panel = UIManager.Instance?.objectivePanel;
        // A hidden panel is taken as confirmed, since the benchmark's script presses Enter to
        // confirm it.
        string objective = panel == null ? "no objective panel" : panel.ActiveSelf ? "objective panel showing" : "objective confirmed";
        return $"{world?.ChunkMap.Count ?? 0} terrain chunks, {world?.CloudsChunkMap.Count ?? 0} cloud chunks, {meshes} meshes with faces, {objective}";
    }
}
