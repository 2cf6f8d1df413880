using System.Globalization;
using Blockwell.Desktop.Tests.Window;
using Blockwell.Desktop.Window;

namespace Blockwell.Desktop.Tests.Diagnostics;

/// The frame-time recorder in a window: the window's own drawing of each frame is in its row.
[Collection("Window")]
public sealed class FrameTimesWindowTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-frames-window-" + Guid.NewGuid().ToString("N"));

    public FrameTimesWindowTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_windowed_run_writes_a_row_per_frame_with_the_window_s_drawing_time()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Path.Combine(_root, "data");
        var csv = Path.Combine(_root, "frames.csv");
        var options = RunOptions.Parse(new[] { "--online", "--scene", "MainMenu", "--frames", "40", "--size", "640x360",
            "--content", content, "--data-dir", data, "--frame-times", csv });
        using (var session = new Session(options))
            Assert.Equal(0, WindowThread.Run(new SessionWindowAdapter(session)));

        var lines = File.ReadAllLines(csv);
        Assert.Equal(FrameTimeRecorder.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.Equal(Enumerable.Range(1, 40).Select(i => (double)i), rows.Select(r => r[0]));
        // Every frame but the first and the last is drawn by the window: the run ends before the last one is
        // drawn, and on a loaded machine the window may skip drawing the first while it is still being shown.
        Assert.All(rows.Skip(1).SkipLast(1), r => Assert.True(r[3] > 0, $"frame {r[0]} has no drawing time"));
        Assert.All(rows, r => Assert.True(r[1] + 0.002 >= r[2] + r[3], $"frame {r[0]}: the interval is shorter than its parts"));
    }
}
