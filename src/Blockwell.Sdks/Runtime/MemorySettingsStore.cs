namespace Blockwell.Sdks;

/// Settings kept in memory (tests, and until the engine's stored settings are in place). Thread-safe.
internal sealed class MemorySettingsStore : ISettingsStore
{
    readonly Dictionary<string, object> _values = new();

    /// Times <see cref="Save"/> was called.
    public int Saves { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetInt(string key, int value) { lock (_values) _values[key] = value; }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_values) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetString(string key, string value) { lock (_values) _values[key] = value; }

    public bool HasKey(string key) { lock (_values) return _values.ContainsKey(key); }

    public void Save() { lock (_values) Saves++; }
}
