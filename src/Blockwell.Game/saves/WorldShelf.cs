using System.Text;
using Blockwell.Engine;
using Microsoft.Data.Sqlite;

namespace Blockwell.Game;

/// The worlds of one data folder: one database file each in its "worlds" folder, found by the name the
/// player gave (kept inside the file). File names are made from names safely: letters and digits only,
/// never a separator or a dot, made unique with a number.
public sealed class WorldShelf
{
    /// The stored setting that holds the name of the world played last.
    public const string LastWorldKey = "LastWorld";

    /// The name a world gets when the player gave none.
    public const string DefaultName = "My world";

    public const string Extension = ".db";
    const int MaxStem = 40;
    const int MaxName = 64;

    public WorldShelf(string dataFolder) => Folder = Path.Combine(Path.GetFullPath(dataFolder), "worlds");

    /// The folder that holds the world files.
    public string Folder { get; }

    /// The shelf of the stored settings' data folder, or null while settings live in memory only.
    public static WorldShelf? OfStoredSettings() => StoredSettings.Folder is { } f ? new WorldShelf(f) : null;

    /// One world on the shelf, with when it was played last (the file's time for a world never played).
    public readonly record struct Entry(string Name, string FilePath, int Chunks, DateTime LastPlayed);

    /// A name as the game uses it: trimmed, inner runs of white space and control characters made one space,
    /// at most 64 characters; empty gives <see cref="DefaultName"/>.
    public static string CleanName(string? name)
    {
        var sb = new StringBuilder();
        var space = false;
        foreach (var ch in (name ?? "").Trim())
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch)) { space = true; continue; }
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(ch);
        }
        var s = sb.ToString();
        if (s.Length > MaxName) s = s[..MaxName].TrimEnd();
        return s.Length == 0 ? DefaultName : s;
    }

    /// The part of a file name made from a world name: lower-case letters a to z, digits and single dashes.
    public static string FileStem(string name)
    {
        var sb = new StringBuilder();
        foreach (var ch in name.ToLowerInvariant())
        {
            if (sb.Length >= MaxStem) break;
            if (ch is >= 'a' and <= 'z' or >= '0' and <= '9') sb.Append(ch);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        var stem = sb.ToString().Trim('-');
        return stem.Length == 0 ? "world" : stem;
    }

    /// The worlds on the shelf, the one played last first. Files that do not read as worlds are left out.
    public List<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Extension))
            if (TryRead(path, out var e)) list.Add(e);
        list.Sort((a, b) => b.LastPlayed.CompareTo(a.LastPlayed));
        return list;
    }

    /// The world of that name, if the shelf holds one.
    public Entry? Find(string name)
    {
        var clean = CleanName(name);
        foreach (var e in List()) if (e.Name == clean) return e;
        return null;
    }

    /// The file of the world of that name: the one that holds it, or a new file name no other world uses.
    public string PathFor(string name)
    {
        var clean = CleanName(name);
        if (Find(clean) is { } found) return found.FilePath;
        var stem = FileStem(clean);
        for (var n = 1; ; n++)
        {
            var file = n == 1 ? stem + Extension : $"{stem}-{n}{Extension}";
            var path = Path.Combine(Folder, file);
            if (!File.Exists(path) && !File.Exists(path + "-wal")) return Inside(path);
            // A file under this name that does not read as a world is set aside (with a notice) when the
            // world opens; a world of another name keeps its file.
            if (!TryRead(path, out _)) return Inside(path);
        }
    }

    /// A name no world on the shelf has: "My world", then "My world 2", "My world 3" ...
    public string FreshName(string baseName = DefaultName)
    {
        var taken = List().Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        var clean = CleanName(baseName);
        if (!taken.Contains(clean)) return clean;
        for (var n = 2; ; n++)
            if (!taken.Contains($"{clean} {n}")) return $"{clean} {n}";
    }

    /// Removes the world of that name (its file and log files); false when there is none or it cannot be removed.
    public bool Delete(string name)
    {
        if (Find(name) is not { } e) return false;
        try
        {
            foreach (var p in new[] { e.FilePath, e.FilePath + "-wal", e.FilePath + "-shm" })
                if (File.Exists(p)) File.Delete(p);
            Log.Info($"World \"{e.Name}\" deleted ({Path.GetFileName(e.FilePath)}).");
            return true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"World \"{e.Name}\" could not be deleted: {x.Message}");
            return false;
        }
    }

    // Every path the shelf hands out lies directly in its folder.
    string Inside(string path)
    {
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetDirectoryName(full), Folder, StringComparison.Ordinal))
            throw new InvalidOperationException($"a world file name left the worlds folder: {path}");
        return full;
    }

    static bool TryRead(string path, out Entry entry)
    {
        entry = default;
        try
        {
            // Read and write, though only read: the last connection to close then removes the log files.
            using var c = WorldSchema.Connect(path, SqliteOpenMode.ReadWrite);
            if (WorldSchema.Scalar(c, "PRAGMA application_id;") != WorldSchema.ApplicationId) return false;
            var name = WorldSchema.Text(c, "SELECT value FROM world WHERE key = 'name';");
            if (name == null) return false;
            var chunks = (int)WorldSchema.Scalar(c, "SELECT count(*) FROM chunks;");
            var played = WorldSchema.Text(c, "SELECT value FROM world WHERE key = 'lastPlayed';");
            var last = long.TryParse(played, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var ticks)
                && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
                ? new DateTime(ticks, DateTimeKind.Utc) : File.GetLastWriteTimeUtc(path);
            entry = new Entry(name, Path.GetFullPath(path), chunks, last);
            return true;
        }
        catch (SqliteException) { return false; }
    }
}
