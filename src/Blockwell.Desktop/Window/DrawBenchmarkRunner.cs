namespace Blockwell.Desktop.Window;

/// The program's "--measure-draw [WxH] [seconds] [screenshot.png]" mode: runs <see cref="DrawBenchmark"/> in a window and prints the figure.
public static class DrawBenchmarkRunner
{
    public static int Run(ReadOnlySpan<string> args)
    {
        int w = 1280, h = 720;
        double seconds = 10;
        string? shot = null;
        foreach (var a in args)
        {
            var parts = a.Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], out var pw) && int.TryParse(parts[1], out var ph)) { w = pw; h = ph; }
            else if (double.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out var s)) seconds = s;
            else shot = a;
        }
        using var bench = new DrawBenchmark(w, h, seconds, Path.Combine(AppContext.BaseDirectory, "content")) { ScreenshotPath = shot };
        // Bytes allocated on the window thread per frame, from the 60th frame to the last (frames, host steps and drawing).
        long startBytes = 0, endBytes = 0, startFrame = 0, endFrame = 0;
        WindowRunner.Run(bench, win => win.FrameDrawn += w =>
        {
            if (w.FramesDrawn == 60) { startBytes = GC.GetAllocatedBytesForCurrentThread(); startFrame = w.FramesDrawn; }
            endBytes = GC.GetAllocatedBytesForCurrentThread(); endFrame = w.FramesDrawn;
        });
        long perFrame = endFrame > startFrame ? (endBytes - startBytes) / (endFrame - startFrame) : -1;
        Console.WriteLine($"Draw measure: {w}x{h}, 64 chunk meshes, {bench.Faces} faces ({bench.Faces / 64} a chunk): " +
            $"{bench.FramesPerSecond:0.0} frames per second over {seconds:0.#} s; {perFrame} bytes allocated a frame on the window thread.");
        return 0;
    }
}
