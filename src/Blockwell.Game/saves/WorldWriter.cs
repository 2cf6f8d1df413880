using System.Collections.Concurrent;
using Blockwell.Engine;
using Microsoft.Data.Sqlite;

namespace Blockwell.Game;

/// Writes a world behind play on a thread of its own: the main thread hands over copies (narrowed grids,
/// named values), newest per chunk or name; every few hundred milliseconds, or at once when flushed, the
/// thread compresses what is waiting and commits it in one transaction. A commit that fails (a full disk,
/// a folder turned read-only) writes nothing; its copies wait for the next try unless newer ones came.
internal sealed class WorldWriter : IDisposable
{
    /// How long changes wait to be batched before they are written.
    internal const int IntervalMs = 200;
    /// How long the thread waits after a failed commit before it tries again.
    internal const int RetryMs = 2000;

    readonly record struct Pending(GridCodec.Narrowed Grid, Int3 Size);

    readonly object _gate = new();
    readonly string _name;
    readonly SqliteConnection _connection;
    readonly Thread _thread;
    readonly ConcurrentQueue<string> _notices;
    Dictionary<Int3, Pending> _pending = new(), _writing = new();
    Dictionary<string, string> _pendingValues = new(StringComparer.Ordinal), _writingValues = new(StringComparer.Ordinal);
    long _handed, _written;
    bool _now, _stop, _failing;

    /// Tests fail commits on purpose through this (null: commit for real).
    internal Func<Exception?>? FailCommit;

    public WorldWriter(string name, SqliteConnection connection, ConcurrentQueue<string> notices)
    {
        _name = name;
        _connection = connection;
        _notices = notices;
        WorldSchema.PrepareWriter(connection);
        _thread = new Thread(Run) { IsBackground = true, Name = $"World writer ({name})" };
        _thread.Start();
    }

    /// Total grids written so far (for the log and the tests).
    public int GridsWritten { get; private set; }

    /// Whether the last commit failed (and the copies are waiting to be tried again).
    public bool Failing { get { lock (_gate) return _failing; } }

    public void HandGrid(Int3 origin, GridCodec.Narrowed grid, Int3 size)
    {
        lock (_gate)
        {
            if (_pending.Remove(origin, out var older)) GridCodec.Release(older.Grid);
            _pending[origin] = new Pending(grid, size);
            _handed++;
        }
    }

    public void HandValue(string key, string value)
    {
        lock (_gate)
        {
            _pendingValues[key] = value;
            _handed++;
        }
    }

    /// The newest copy of a grid not yet committed, widened into cells; false when none is waiting.
    public bool TryReadWaiting(Int3 origin, int[,,] into)
    {
        lock (_gate)
        {
            if (!_pending.TryGetValue(origin, out var p) && !_writing.TryGetValue(origin, out p)) return false;
            if (p.Size.x != into.GetLength(0) || p.Size.y != into.GetLength(1) || p.Size.z != into.GetLength(2)) return false;
            return GridCodec.Widen(p.Grid.Data.AsSpan(0, p.Grid.Length), p.Grid.Format, MemoryMarshalGrid.Cells(into));
        }
    }

    /// Asks for what waits to be written now; with wait, blocks until it is committed, a commit failed or
    /// the time is up, and returns whether everything handed over so far is on disk.
    public bool Flush(bool wait, int timeoutMs = 5000)
    {
        lock (_gate)
        {
            _now = true;
            var target = _handed;
            Monitor.PulseAll(_gate);
            if (!wait) return _written >= target;
            var until = Environment.TickCount64 + timeoutMs;
            while (_written < target && !_failing)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) break;
                Monitor.Wait(_gate, (int)left);
            }
            return _written >= target;
        }
    }

    void Run()
    {
        while (true)
        {
            long batch;
            lock (_gate)
            {
                if (!_stop && !_now) Monitor.Wait(_gate, _failing ? RetryMs : IntervalMs);
                _now = false;
                if (_pending.Count == 0 && _pendingValues.Count == 0)
                {
                    _written = _handed;
                    Monitor.PulseAll(_gate);
                    if (_stop) return;
                    continue;
                }
                (_pending, _writing) = (_writing, _pending);
                (_pendingValues, _writingValues) = (_writingValues, _pendingValues);
                batch = _handed;
            }
            var ok = Commit();
            lock (_gate)
            {
                if (ok)
                {
                    foreach (var p in _writing.Values) GridCodec.Release(p.Grid);
                    GridsWritten += _writing.Count;
                    _written = Math.Max(_written, batch);
                }
                else
                {
                    // Newer copies handed over meanwhile win; the rest waits for the next try.
                    foreach (var (origin, p) in _writing)
                        if (!_pending.TryAdd(origin, p)) GridCodec.Release(p.Grid);
                    foreach (var (k, v) in _writingValues) _pendingValues.TryAdd(k, v);
                }
                _writing.Clear();
                _writingValues.Clear();
                Monitor.PulseAll(_gate);
                if (_stop && !ok) return;   // closing: one last try was made
            }
        }
    }

    bool Commit()
    {
        var compressed = new List<(Int3 Origin, Pending P, byte[] Data)>(_writing.Count);
        foreach (var (origin, p) in _writing) compressed.Add((origin, p, GridCodec.Compress(p.Grid)));
        SqliteTransaction? tx = null;
        try
        {
            if (FailCommit?.Invoke() is { } injected) throw injected;
            tx = _connection.BeginTransaction();
            if (compressed.Count > 0) WriteGrids(tx, compressed);
            if (_writingValues.Count > 0) WriteValues(tx, _writingValues);
            tx.Commit();
            if (_failing)
            {
                _notices.Enqueue($"World \"{_name}\" is being saved again.");
                lock (_gate) _failing = false;
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            try { tx?.Rollback(); } catch (SqliteException) { } catch (InvalidOperationException) { }
            bool first;
            lock (_gate) { first = !_failing; _failing = true; }
            if (first) _notices.Enqueue($"World \"{_name}\" could not be saved ({Reason(e)}); play goes on and saving is tried again.");
            return false;
        }
        finally { tx?.Dispose(); }
    }

    static string Reason(Exception e) => e is SqliteException s ? s.SqliteErrorCode switch
    {
        13 => "the disk is full",
        8 => "the file or its folder is read-only",
        _ => s.Message,
    } : e.Message;

    void WriteGrids(SqliteTransaction tx, List<(Int3 Origin, Pending P, byte[] Data)> grids)
    {
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR REPLACE INTO chunks (x, y, z, sx, sy, sz, format, data) VALUES ($x, $y, $z, $sx, $sy, $sz, $f, $d);";
        var x = cmd.Parameters.Add("$x", SqliteType.Integer);
        var y = cmd.Parameters.Add("$y", SqliteType.Integer);
        var z = cmd.Parameters.Add("$z", SqliteType.Integer);
        var sx = cmd.Parameters.Add("$sx", SqliteType.Integer);
        var sy = cmd.Parameters.Add("$sy", SqliteType.Integer);
        var sz = cmd.Parameters.Add("$sz", SqliteType.Integer);
        var f = cmd.Parameters.Add("$f", SqliteType.Integer);
        var d = cmd.Parameters.Add("$d", SqliteType.Blob);
        cmd.Prepare();
        foreach (var (origin, p, data) in grids)
        {
            x.Value = origin.x; y.Value = origin.y; z.Value = origin.z;
            sx.Value = p.Size.x; sy.Value = p.Size.y; sz.Value = p.Size.z;
            f.Value = (int)p.Grid.Format;
            d.Value = data;
            cmd.ExecuteNonQuery();
        }
    }

    void WriteValues(SqliteTransaction tx, Dictionary<string, string> values)
    {
        using var cmd = _connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR REPLACE INTO world (key, value) VALUES ($k, $v);";
        var k = cmd.Parameters.Add("$k", SqliteType.Text);
        var v = cmd.Parameters.Add("$v", SqliteType.Text);
        foreach (var (key, value) in values)
        {
            k.Value = key;
            v.Value = value;
            cmd.ExecuteNonQuery();
        }
    }

    /// Writes what waits (one last try) and ends the thread; returns whether everything reached the disk.
    public bool Close(int timeoutMs = 10000)
    {
        lock (_gate)
        {
            _stop = true;
            Monitor.PulseAll(_gate);
        }
        var ended = _thread.Join(timeoutMs);
        bool clean;
        lock (_gate) clean = ended && _pending.Count == 0 && _pendingValues.Count == 0;
        if (ended)
        {
            try { WorldSchema.Exec(_connection, "PRAGMA wal_checkpoint(TRUNCATE);"); }
            catch (SqliteException) { }   // a read-only or full disk keeps the log; the next open replays it
            _connection.Dispose();
        }
        return clean;
    }

    public void Dispose() => Close();
}
