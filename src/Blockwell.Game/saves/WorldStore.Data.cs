/*
 * Turns chunk grids, world values and the player into rows of the world's database file and back.
 * Saves go to the writer, numbers and flags as culture-free text under fixed keys, and do nothing
 * when there is no writer or the store is closed. A grid load asks the writer for a waiting grid
 * before it queries the file, while values and the player are read from the file alone. Loads
 * check what they parse and answer false instead of throwing on unreadable data, so the caller can
 * fall back to making it anew. Close ends both directions and must come last.
 */
using System.Globalization;
using System.Numerics;
using Blockwell.Engine;
using Microsoft.Data.Sqlite;

namespace Blockwell.Game;

// Grids, world values and the player: handed to the writer as copies, read back from what waits to be
// written or else from the file.
public sealed partial class WorldStore
{
    /// <summary>
    /// Text written under one system language must read back under another, where a decimal comma
    /// would break the parsing.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The caller may overwrite grid as soon as this returns (WorldKeeper fills one overlay array
    /// for chunk after chunk), so the writer must get a narrowed copy, never the array itself.
    /// </summary>
    public void SaveGrid(Int3 origin, int[,,] grid)
    {
        if (_writer == null || _disposed) return;
        var size = new Int3(grid.GetLength(0), grid.GetLength(1), grid.GetLength(2));
        _writer.HandGrid(origin, GridCodec.Narrow(grid), size);
    }

    /// <summary>
    /// Fills into with the grid stored for origin; on false the caller has to make the chunk
    /// itself.
    /// </summary>
    public bool TryLoadGrid(Int3 origin, int[,,] into)
    {
        if (_disposed) return false;
        // A grid still waiting is newer than the row in the file, so asking the file first could
        // bring back a chunk without its latest edits.
        if (_writer != null && _writer.TryReadWaiting(origin, into)) return true;
        var cmd = GridQuery();
        cmd.Parameters[0].Value = origin.x;
        cmd.Parameters[1].Value = origin.y;
        cmd.Parameters[2].Value = origin.z;
        try
        {
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return false;
            if (r.GetInt32(0) != into.GetLength(0) || r.GetInt32(1) != into.GetLength(1) || r.GetInt32(2) != into.GetLength(2))
            {
                WarnSize(origin, r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), into);
                return false;
            }
            var format = r.GetInt32(3);
            // SQLite does not hold a column to its declared type, so a value that is no blob fails
            // this cast and ends in the catch below.
            var data = (byte[])r.GetValue(4);
            // The range is tested before the cast because a byte keeps just the low eight bits: a
            // stored 256 would pass as format 0.
            if (format is < 0 or > 255 || !GridCodec.TryDecode(data, (byte)format, into))
            {
                Log.Warning($"World \"{Name}\": the stored chunk at ({origin.x}, {origin.z}) is damaged; it is made anew.");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException)
        {
            Log.Warning($"World \"{Name}\": the chunk at ({origin.x}, {origin.z}) could not be read ({e.Message}); it is made anew.");
            return false;
        }
    }

    /// <summary>
    /// Made at the first grid read and shared by later ones, so two reads must not overlap; Close
    /// disposes it before its connection.
    /// </summary>
    SqliteCommand? _gridQuery;

    // One prepared query for every grid read on the reading connection.
    SqliteCommand GridQuery()
    {
        if (_gridQuery != null) return _gridQuery;
        var cmd = _reader.CreateCommand();
        // TryLoadGrid reads these columns and sets the parameters by position, so a change of
        // order here has to be made there too.
        cmd.CommandText = "SELECT sx, sy, sz, format, data FROM chunks WHERE x = $x AND y = $y AND z = $z;";
        cmd.Parameters.Add("$x", SqliteType.Integer);
        cmd.Parameters.Add("$y", SqliteType.Integer);
        cmd.Parameters.Add("$z", SqliteType.Integer);
        cmd.Prepare();
        return _gridQuery = cmd;
    }

    /// <summary>
    /// Warns once per store, since a changed chunk size would otherwise repeat the message for
    /// chunk after chunk.
    /// </summary>
    void WarnSize(Int3 origin, int sx, int sy, int sz, int[,,] into)
    {
        if (_sizeWarned) return;
        _sizeWarned = true;
        Log.Warning($"World \"{Name}\": the chunk at ({origin.x}, {origin.z}) is stored at {sx}x{sy}x{sz} cells, not "
            + $"{into.GetLength(0)}x{into.GetLength(1)}x{into.GetLength(2)}; such chunks are made anew.");
    }

    /// Keeps the world's values (written behind).
    public void SaveValues(in WorldValues v)
    {
        if (_writer == null || _disposed) return;
        // These keys and text forms must match what TryLoadValues parses; a renamed key makes it
        // refuse the whole set for worlds already saved.
        _writer.HandValue("seed", v.Seed.ToString(Inv));
        _writer.HandValue("noiseScale", F(v.NoiseScale));
        _writer.HandValue("noiseOffset", $"{F(v.NoiseOffset.X)} {F(v.NoiseOffset.Y)} {F(v.NoiseOffset.Z)}");
        _writer.HandValue("fractalLevel", v.FractalLevel.ToString(Inv));
        _writer.HandValue("usePositionAsOffset", v.UsePositionAsOffset ? "1" : "0");
        _writer.HandValue("chunkSize", $"{v.ChunkSize.x} {v.ChunkSize.y} {v.ChunkSize.z}");
        _writer.HandValue("cloudsCoverage", F(v.CloudsCoverage));
    }

    /// Keeps where the player is (written behind).
    public void SavePlayer(in PlayerState p)
    {
        if (_writer == null || _disposed) return;
        _writer.HandValue("player.position", $"{F(p.Position.X)} {F(p.Position.Y)} {F(p.Position.Z)}");
        _writer.HandValue("player.rotation", $"{F(p.Rotation.X)} {F(p.Rotation.Y)} {F(p.Rotation.Z)} {F(p.Rotation.W)}");
        _writer.HandValue("player.pitch", F(p.Pitch));
        _writer.HandValue("player.flying", p.Flying ? "1" : "0");
    }

    /// Keeps when the world was played last (the Worlds panel lists the one played last first).
    public void MarkPlayed(DateTime utc)
    {
        if (_writer == null || _disposed) return;
        _writer.HandValue("lastPlayed", utc.ToUniversalTime().Ticks.ToString(Inv));
    }

    /// <summary>
    /// "R" gives text that parses back to the very same float, so terrain made from reloaded noise
    /// values does not shift.
    /// </summary>
    static string F(float f) => f.ToString("R", Inv);

    /// The stored world values; false when the world has none yet or they do not read back sensibly.
    public bool TryLoadValues(out WorldValues values)
    {
        values = default;
        var v = ReadValues();
        // A newly made file has its name but no noise scale yet; that is a new world, not a
        // damaged one, so no warning is logged.
        if (!v.ContainsKey("noiseScale")) return false;
        // One missing or out-of-range value rejects the whole set, so saved and new values are
        // never mixed.
        if (TryInt(v, "seed", out var seed) && TryFloat(v, "noiseScale", out var scale) && scale != 0
            && TryVector(v, "noiseOffset", out var offset) && TryInt(v, "fractalLevel", out var fractal) && fractal is >= 0 and <= 16
            && TryBool(v, "usePositionAsOffset", out var usePos) && TryInt3(v, "chunkSize", out var size)
            && size.x is > 0 and <= 256 && size.y is > 0 and <= 1024 && size.z is > 0 and <= 256
            && TryFloat(v, "cloudsCoverage", out var clouds))
        {
            values = new WorldValues(seed, scale, offset, fractal, usePos, size, clouds);
            return true;
        }
        Log.Warning($"World \"{Name}\": its stored world values do not read back; the terrain is made with new ones.");
        return false;
    }

    /// The stored player; false when none is stored or it does not read back sensibly.
    public bool TryLoadPlayer(out PlayerState player)
    {
        player = default;
        var v = ReadValues();
        if (!v.ContainsKey("player.position")) return false;
        if (TryVector(v, "player.position", out var pos) && TryQuaternion(v, "player.rotation", out var rot)
            && TryFloat(v, "player.pitch", out var pitch) && pitch is >= -90 and <= 90 && TryBool(v, "player.flying", out var flying))
        {
            player = new PlayerState(pos, rot, pitch, flying);
            return true;
        }
        Log.Warning($"World \"{Name}\": the stored player does not read back; the player starts at the scene's place.");
        return false;
    }

    /// <summary>
    /// Sees committed rows, not values still waiting in the writer. After a read error it returns
    /// the rows read so far, so callers must test each key.
    /// </summary>
    Dictionary<string, string> ReadValues()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_disposed) return d;
        try
        {
            using var cmd = _reader.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM world;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) d[r.GetString(0)] = r.GetString(1);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException)
        {
            Log.Warning($"World \"{Name}\": its values could not be read ({e.Message}).");
        }
        return d;
    }

    /// <summary>
    /// A missing key parses as null and gives false; "NaN" parses but is turned down as not finite.
    /// </summary>
    static bool TryFloat(Dictionary<string, string> v, string key, out float f) =>
        float.TryParse(v.GetValueOrDefault(key), NumberStyles.Float, Inv, out f) && float.IsFinite(f);

    static bool TryInt(Dictionary<string, string> v, string key, out int i) =>
        int.TryParse(v.GetValueOrDefault(key), NumberStyles.Integer, Inv, out i);

    /// <summary>
    /// Anything but "0" or "1" is a failure: "true" gives false with b false.
    /// </summary>
    static bool TryBool(Dictionary<string, string> v, string key, out bool b)
    {
        var s = v.GetValueOrDefault(key);
        b = s == "1";
        return s is "0" or "1";
    }

    /// <summary>
    /// The count must match exactly: "1 2" fails for a vector, and so does a doubled space, which
    /// yields an empty part.
    /// </summary>
    static bool TryFloats(Dictionary<string, string> v, string key, Span<float> into)
    {
        var parts = (v.GetValueOrDefault(key) ?? "").Split(' ');
        if (parts.Length != into.Length) return false;
        for (var i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, Inv, out into[i]) || !float.IsFinite(into[i])) return false;
        return true;
    }

    static bool TryVector(Dictionary<string, string> v, string key, out Vector3 vec)
    {
        Span<float> f = stackalloc float[3];
        var ok = TryFloats(v, key, f);
        vec = new Vector3(f[0], f[1], f[2]);
        return ok;
    }

    /// <summary>
    /// A near-zero quaternion has no direction to normalise and is refused; others are brought to
    /// unit length, so "0 0 0 2" becomes 0 0 0 1.
    /// </summary>
    static bool TryQuaternion(Dictionary<string, string> v, string key, out Quaternion q)
    {
        Span<float> f = stackalloc float[4];
        var ok = TryFloats(v, key, f);
        q = new Quaternion(f[0], f[1], f[2], f[3]);
        if (!ok || q.LengthSquared() < 1e-6f) return false;
        q = Quaternion.Normalize(q);
        return true;
    }

    /// <summary>
    /// Checks the form alone; the caller has to check the ranges.
    /// </summary>
    static bool TryInt3(Dictionary<string, string> v, string key, out Int3 i3)
    {
        i3 = default;
        var parts = (v.GetValueOrDefault(key) ?? "").Split(' ');
        if (parts.Length != 3) return false;
        if (!int.TryParse(parts[0], NumberStyles.Integer, Inv, out var x) || !int.TryParse(parts[1], NumberStyles.Integer, Inv, out var y)
            || !int.TryParse(parts[2], NumberStyles.Integer, Inv, out var z)) return false;
        i3 = new Int3(x, y, z);
        return true;
    }

    /// Chunk grids in the file now (committed ones).
    public int StoredChunkCount()
    {
        if (_disposed) return 0;
        try { return (int)WorldSchema.Scalar(_reader, "SELECT count(*) FROM chunks;"); }
        catch (SqliteException) { return 0; }
    }

    /// Asks the writer to write what waits now; with wait, returns once it is on disk (or the time is up).
    public bool Flush(bool wait) => _writer == null || _writer.Flush(wait);

    /// Chunk grids in the file when it was closed (−1 when it could not be read then).
    public int ChunksAtClose { get; private set; }

    /// Writes what waits and closes the file; returns whether everything handed over reached the disk.
    public bool Close()
    {
        // A repeated call answers true whatever the first one returned, so the first result is the
        // one to act on.
        if (_disposed) return true;
        _disposed = true;
        // The writer closes before the count is taken, so that its last commits are included.
        var clean = _writer?.Close() ?? true;
        try { ChunksAtClose = (int)WorldSchema.Scalar(_reader, "SELECT count(*) FROM chunks;"); }
        catch (SqliteException) { ChunksAtClose = -1; }
        _gridQuery?.Dispose();
        _reader.Dispose();
        return clean;
    }

    public void Dispose() => Close();
}
