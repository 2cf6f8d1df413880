using System.Diagnostics;
using System.Globalization;
using System.Text;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Desktop;

/// Writes one CSV row for every finished frame of a host (`--frame-times FILE`): the frame number, the
/// frame interval, the world step and drawing times, the world's chunk counts, the collections so far and
/// the resident memory. Rows go through a buffer that is flushed at least once a second and when the
/// recorder is disposed. Writing a row allocates nothing.
public sealed class FrameTimeRecorder : IDisposable
{
    /// The header row; each name carries its unit.
    public const string Header = "frame,interval_ms,world_ms,draw_ms,chunks_alive,chunks_visible,chunks_building,collections,resident_bytes";

    static readonly long FlushTicks = Stopwatch.Frequency;

    readonly FrameTimings _timings;
    readonly StreamWriter _out;
    readonly ProcessMemory _memory = new();
    readonly char[] _row = new char[256];
    readonly Action<FrameTiming> _onFrame;
    long _lastFlush;
    bool _disposed;

    /// Opens (or replaces) the file and starts recording the host's frames; throws IOException or
    /// UnauthorizedAccessException when the file cannot be written.
    public FrameTimeRecorder(string path, FrameTimings timings)
    {
        _timings = timings;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16),
            new UTF8Encoding(false), 1 << 16) { NewLine = "\n" };
        _out.WriteLine(Header);
        _out.Flush();
        _lastFlush = Stopwatch.GetTimestamp();
        _onFrame = Write;
        _timings.FrameFinished += _onFrame;
    }

    /// Rows written so far.
    public long Rows { get; private set; }

    void Write(FrameTiming t)
    {
        var w = World.currentWorld;
        bool live = w != null && w.Object.IsLive;
        Span<char> row = _row;
        int n = 0;
        Append(row, ref n, t.Frame);
        Append(row, ref n, t.IntervalMs);
        Append(row, ref n, t.WorldMs);
        Append(row, ref n, t.DrawMs);
        Append(row, ref n, live ? w!.ChunksAlive : 0);
        Append(row, ref n, live ? w!.ChunksVisible : 0);
        Append(row, ref n, live ? w!.ChunksBuilding : 0);
        Append(row, ref n, GC.CollectionCount(0));
        Append(row, ref n, _memory.ResidentBytes());
        row[n - 1] = '\n';   // the last separator ends the row
        _out.Write(row[..n]);
        Rows++;
        long now = Stopwatch.GetTimestamp();
        if (now - _lastFlush >= FlushTicks)
        {
            _out.Flush();
            _lastFlush = now;
        }
    }

    static void Append(Span<char> row, ref int n, long value)
    {
        value.TryFormat(row[n..], out int written, default, CultureInfo.InvariantCulture);
        n += written;
        row[n++] = ',';
    }

    static void Append(Span<char> row, ref int n, double value)
    {
        value.TryFormat(row[n..], out int written, "0.###", CultureInfo.InvariantCulture);
        n += written;
        row[n++] = ',';
    }

    /// Writes the frame in progress, flushes and closes the file.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _timings.Finish();
        _timings.FrameFinished -= _onFrame;
        _out.Dispose();
        _memory.Dispose();
    }
}
