using System.Globalization;
using System.Text.Json;

namespace Blockwell.Engine;

/// One host's stored settings (see <see cref="StoredSettings"/>): int, float and string values by key, kept in
/// settings.json in the data folder. Saving writes a temporary file of this store's own beside it, flushes it
/// to disk and renames it over the old one, so a crash during a write leaves the old file whole, and two stores
/// on one folder (two hosts in one process) never write into each other's file: each save replaces the file
/// whole, the last one wins. A damaged file is set aside with a warning. Thread-safe. Every change is written
/// behind within a second (see SettingsStore.WriteBehind.cs); the caller never waits for the disk.
public sealed partial class SettingsStore
{
    const string FileName = "settings.json";
    readonly object _gate = new();
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    string? _folder;
    bool _dirty;
    long _revision;
    readonly object _writeGate = new();
    // This store's temporary file: another store on the same folder writes a file of its own.
    readonly string _tempName = $"{FileName}.tmp-{Environment.ProcessId}-{Guid.NewGuid():N}";

    /// Writes the bytes of a save to the temporary file; tests replace it to fail part-way.
    internal Action<Stream, byte[]> WriteBytes { get; set; } = (s, b) => s.Write(b, 0, b.Length);

    /// The data folder in use, or null while values live in memory only (tests, before a run opens one).
    public string? Folder
    {
        get { lock (_gate) return _folder; }
    }

    /// Goes up with every change of a value (and when a file is opened), so readers can tell when to read again.
    public long Revision => Interlocked.Read(ref _revision);

    /// The file values are saved to, or null in memory-only mode.
    public string? FilePath
    {
        get { lock (_gate) return _folder == null ? null : Path.Combine(_folder, FileName); }
    }

    /// Uses folder for the settings file and loads it; values held in memory before are dropped.
    public void Open(string folder)
    {
        // A save under way finishes first, so it never writes into a folder after the switch.
        lock (_writeGate)
        lock (_gate)
        {
            ClearValues();
            CancelScheduledSave();
            _folder = Path.GetFullPath(folder);
            _dirty = false;
            Directory.CreateDirectory(_folder);
            RemoveLeftTempFiles(_folder);
            LoadFile(Path.Combine(_folder, FileName));
            Interlocked.Increment(ref _revision);
        }
    }

    /// Drops every value and the folder: memory only from now on (tests).
    public void Reset()
    {
        // A save under way finishes first, so the folder can be deleted as soon as this returns.
        lock (_writeGate)
        lock (_gate)
        {
            CancelScheduledSave();
            ClearValues();
            _folder = null;
            _dirty = false;
            Interlocked.Increment(ref _revision);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// The int stored under key; false when there is none or the key holds another type.
    public bool TryGetInt(string key, out int value)
    {
        lock (_gate) return _ints.TryGetValue(key, out value);
    }

    /// The float stored under key; false when there is none or the key holds another type.
    public bool TryGetFloat(string key, out float value)
    {
        lock (_gate) return _floats.TryGetValue(key, out value);
    }

    /// The string stored under key; false when there is none or the key holds another type.
    public bool TryGetString(string key, out string value)
    {
        lock (_gate)
        {
            if (_strings.TryGetValue(key, out var v)) { value = v; return true; }
            value = "";
            return false;
        }
    }

    public void SetInt(string key, int value) => Set(key, () => _ints[key] = value);
    public void SetFloat(string key, float value) => Set(key, () => _floats[key] = value);
    public void SetString(string key, string value) => Set(key, () => _strings[key] = value ?? "");

    /// Whether a value of any type is stored under key.
    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!(_ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key))) return;
            _dirty = true;
            Interlocked.Increment(ref _revision);
            ScheduleSave();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ClearValues();
            _dirty = true;
            Interlocked.Increment(ref _revision);
            ScheduleSave();
        }
    }

    /// Writes the values to the settings file (atomically); returns false, with an error logged, when it cannot.
    /// Only the copy of the values is taken under the values' lock, so readers and writers of values never
    /// wait for the disk; saves themselves run one at a time.
    public bool Save()
    {
        lock (_writeGate)
        {
            string folder;
            bool dirty;
            lock (_gate)
            {
                if (_folder == null) return true;
                folder = _folder;
                dirty = _dirty;
            }
            var target = Path.Combine(folder, FileName);
            if (!dirty && File.Exists(target)) return true;
            byte[] bytes;
            lock (_gate)
            {
                if (_folder != folder) return true;   // opened elsewhere meanwhile
                bytes = Serialize();
                _dirty = false;
            }
            var temp = Path.Combine(folder, _tempName);
            try
            {
                Directory.CreateDirectory(folder);
                using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    WriteBytes(s, bytes);
                    s.Flush(flushToDisk: true);
                }
                File.Move(temp, target, overwrite: true);   // rename: readers see the old file or the new one, never half
                return true;
            }
            catch (Exception e)
            {
                lock (_gate) if (_folder == folder) _dirty = true;   // the next change (or save) tries again
                Log.Error($"Stored settings could not be saved to {target}: {e.Message}");
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return false;
            }
        }
    }

    void Set(string key, Action store)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints.Remove(key); _floats.Remove(key); _strings.Remove(key);   // one value per key, of the last type set
            store();
            _dirty = true;
            Interlocked.Increment(ref _revision);
            ScheduleSave();
        }
    }

    void ClearValues()
    {
        _ints.Clear(); _floats.Clear(); _strings.Clear();
    }

    void LoadFile(string path)
    {
        var warnings = new List<string>();
        var damage = SettingsFileReader.Read(path, _ints, _floats, _strings, warnings);
        foreach (var w in warnings) Log.Warning(w);
        if (damage == null) return;
        ClearValues();
        SetAside(path, damage);
    }

    // A program killed while it wrote its temporary file leaves it behind; a running one (this one included)
    // still needs its own. The settings file itself was never touched by it: the rename had not happened.
    static void RemoveLeftTempFiles(string folder)
    {
        string[] temps;
        try { temps = Directory.GetFiles(folder, FileName + ".tmp-*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var temp in temps)
        {
            var rest = Path.GetFileName(temp)[(FileName.Length + ".tmp-".Length)..];
            var dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || IsRunning(pid)) continue;
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    void SetAside(string path, string reason)
    {
        var stamp = $"{path}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        Exception? failed = null;
        // A name nothing uses yet: a file set aside earlier in the same second stays as it is.
        for (var n = 1; n < 100; n++)
        {
            var aside = n == 1 ? stamp : $"{stamp}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                Log.Warning($"Stored settings in {path} were damaged ({reason}); the file was moved to {aside} and play goes on with defaults.");
                return;
            }
            catch (IOException) when (File.Exists(aside) || Directory.Exists(aside)) { }   // taken meanwhile: the next name
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = e;
                break;
            }
        }
        Log.Warning($"Stored settings in {path} were damaged ({reason}) and could not be moved aside ({failed?.Message ?? "no free name"}); play goes on with defaults.");
    }

    byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, v) in _floats.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteNumber(k, 0f);   // JSON has no infinities; keep the file readable
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }
}
