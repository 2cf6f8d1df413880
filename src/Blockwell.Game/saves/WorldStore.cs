using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Blockwell.Game;

/// One saved world: a database file holding the world's values, the player and the grid of every chunk
/// made. Reads run on the caller's thread on a connection of their own; writes are handed to a writer
/// thread as copies (<see cref="WorldWriter"/>), so a frame never waits for the disk.
public sealed partial class WorldStore : IChunkStore, IDisposable
{
    readonly SqliteConnection _reader;
    readonly WorldWriter? _writer;
    readonly ConcurrentQueue<string> _notices;
    bool _disposed, _sizeWarned;

    WorldStore(string name, string path, SqliteConnection reader, WorldWriter? writer, ConcurrentQueue<string> notices)
    {
        Name = name;
        FilePath = path;
        _reader = reader;
        _writer = writer;
        _notices = notices;
        ChunksAtOpen = (int)WorldSchema.Scalar(reader, "SELECT count(*) FROM chunks;");
    }

    /// The world's name as the player typed it.
    public string Name { get; }

    /// The database file.
    public string FilePath { get; }

    /// True when the file can be read but not written: the world loads, and nothing of this run is kept.
    public bool ReadOnly => _writer == null;

    /// Chunk grids in the file when it was opened.
    public int ChunksAtOpen { get; }

    /// Grids the writer has committed since the store opened.
    public int GridsWritten => _writer?.GridsWritten ?? 0;

    /// Whether the last write failed (a full disk, a read-only folder); copies wait for the next try.
    public bool Failing => _writer?.Failing ?? false;

    internal WorldWriter? Writer => _writer;

    /// Opens the world file at path, or makes it. A damaged or foreign file is moved aside and a new one
    /// made; a file of a newer layout is left alone and null returned; a folder that cannot be written
    /// also gives null. notice tells the player what happened (null when all went well).
    public static WorldStore? Open(string path, string name, out string? notice)
    {
        notice = null;
        var notices = new ConcurrentQueue<string>();
        if (File.Exists(path))
        {
            var check = Check(path, out var reason);
            if (check == FileCheck.Newer)
            {
                notice = $"World \"{name}\" was saved by a newer Blockwell ({reason}); it is left as it is and nothing of this run is kept.";
                return null;
            }
            if (check == FileCheck.Ours) return OpenExisting(path, name, notices, ref notice);
            if (check != FileCheck.Empty)
            {
                var aside = SetAside(path);
                if (aside == null)
                {
                    notice = $"World \"{name}\" in {path} could not be read ({reason}) nor moved aside; it is left as it is and nothing of this run is kept.";
                    return null;
                }
                notice = $"World \"{name}\" could not be read ({reason}); the file was moved to {Path.GetFileName(aside)} beside it and a new world is made.";
            }
        }
        return Create(path, name, notices, ref notice);
    }

    /// Opens a world file to read only (backups, tools, tests): nothing is checked, moved or written. Null
    /// when the file cannot be opened as a world.
    public static WorldStore? OpenToRead(string path, string name)
    {
        SqliteConnection? c = null;
        try
        {
            c = WorldSchema.Connect(path, SqliteOpenMode.ReadOnly);
            if (WorldSchema.Scalar(c, "PRAGMA application_id;") != WorldSchema.ApplicationId || !HasTables(c))
            {
                c.Dispose();
                return null;
            }
            return new WorldStore(name, path, c, null, new ConcurrentQueue<string>());
        }
        catch (SqliteException)
        {
            c?.Dispose();
            return null;
        }
    }

    enum FileCheck { Ours, Empty, Damaged, Foreign, Newer }

    static FileCheck Check(string path, out string reason)
    {
        reason = "";
        try
        {
            // Read and write, though only read: the last connection to close then removes the log files.
            using var c = WorldSchema.Connect(path, SqliteOpenMode.ReadWrite);
            var app = WorldSchema.Scalar(c, "PRAGMA application_id;");
            var version = WorldSchema.Scalar(c, "PRAGMA user_version;");
            var tables = WorldSchema.Scalar(c, "SELECT count(*) FROM sqlite_master;");
            if (app == 0 && version == 0 && tables == 0) return FileCheck.Empty;
            if (app != WorldSchema.ApplicationId) { reason = "it is not a Blockwell world"; return FileCheck.Foreign; }
            if (version > WorldSchema.Version) { reason = $"layout {version}, this build reads up to {WorldSchema.Version}"; return FileCheck.Newer; }
            var ok = WorldSchema.Text(c, "PRAGMA quick_check;");
            if (ok != "ok") { reason = $"the file is damaged: {ok}"; return FileCheck.Damaged; }
            if (version < 1 || !HasTables(c)) { reason = $"layout {version} lacks its tables"; return FileCheck.Damaged; }
            return FileCheck.Ours;
        }
        catch (SqliteException e)
        {
            reason = e.SqliteErrorCode == 26 ? "it is not a database file" : $"the file is damaged: {e.Message}";
            return FileCheck.Damaged;
        }
    }

    static bool HasTables(SqliteConnection c) =>
        WorldSchema.Scalar(c, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name IN ('world', 'chunks');") == 2;

    static WorldStore? OpenExisting(string path, string name, ConcurrentQueue<string> notices, ref string? notice)
    {
        SqliteConnection? reader = null;
        try
        {
            reader = WorldSchema.Connect(path, SqliteOpenMode.ReadWrite);
            WorldWriter? writer = null;
            if (CanWrite(path))
            {
                try { writer = new WorldWriter(name, WorldSchema.Connect(path, SqliteOpenMode.ReadWrite), notices); }
                catch (SqliteException) { writer = null; }
            }
            if (writer == null) notice = $"World \"{name}\" is read-only here: it is loaded, and nothing of this run is kept.";
            return new WorldStore(name, path, reader, writer, notices);
        }
        catch (SqliteException e)
        {
            reader?.Dispose();
            notice = $"World \"{name}\" could not be opened ({e.Message}); nothing of this run is kept.";
            return null;
        }
    }

    // A file the program may change, in a folder where the log beside it can be made.
    static bool CanWrite(string path)
    {
        try
        {
            if (new FileInfo(path).IsReadOnly) return false;
            using var c = WorldSchema.Connect(path, SqliteOpenMode.ReadWrite);
            using var tx = c.BeginTransaction(deferred: false);
            tx.Rollback();
            return true;
        }
        catch (SqliteException) { return false; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static WorldStore? Create(string path, string name, ConcurrentQueue<string> notices, ref string? notice)
    {
        var existed = File.Exists(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var c = WorldSchema.Connect(path, SqliteOpenMode.ReadWriteCreate))
            {
                WorldSchema.Initialise(c);
                using var tx = c.BeginTransaction();
                using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT OR REPLACE INTO world (key, value) VALUES ('name', $n);";
                cmd.Parameters.AddWithValue("$n", name);
                cmd.ExecuteNonQuery();
                tx.Commit();
            }
            var reader = WorldSchema.Connect(path, SqliteOpenMode.ReadWrite);
            var writer = new WorldWriter(name, WorldSchema.Connect(path, SqliteOpenMode.ReadWrite), notices);
            return new WorldStore(name, path, reader, writer, notices);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (!existed) DeleteFiles(path);   // nothing half-made stays behind
            notice = (notice != null ? notice + " " : "") +
                $"World \"{name}\" cannot be saved in {Path.GetDirectoryName(path)} ({WorldReason(e)}); play goes on and nothing of this run is kept.";
            return null;
        }
    }

    static string WorldReason(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: 13 } => "the disk is full",
        SqliteException { SqliteErrorCode: 8 or 14 } or UnauthorizedAccessException => "the folder is read-only",
        _ => e.Message,
    };

    /// Moves a file (and its log files) aside under a name that nothing else uses; the new path, or null.
    internal static string? SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (var n = 1; n < 100; n++)
        {
            var aside = n == 1 ? $"{path}.damaged-{stamp}" : $"{path}.damaged-{stamp}-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                foreach (var extra in new[] { "-wal", "-shm" })
                    if (File.Exists(path + extra)) File.Move(path + extra, aside + extra, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    internal static void DeleteFiles(string path)
    {
        foreach (var p in new[] { path, path + "-wal", path + "-shm" })
        {
            try { File.Delete(p); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// A message for the player from the writer's thread (a failed or resumed save), if one waits.
    public bool TryTakeNotice(out string notice) => _notices.TryDequeue(out notice!);
}
