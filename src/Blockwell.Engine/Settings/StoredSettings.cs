namespace Blockwell.Engine;

/// Int, float and string values by key, kept in settings.json in the data folder, written behind within a
/// second of every change. Each host has its own store (<see cref="Host.SettingsStore"/>, flushed to disk when
/// the host is disposed): a call uses the store of the host running on the calling thread (threads a host's flow
/// starts included), and without a host the store of the thread's flow, which the next host built on that flow
/// takes over (a folder opened before the host). Thread-safe.
public static class StoredSettings
{
    /// The store calls here use now.
    public static SettingsStore Current => Host.Current?.SettingsStore ?? HostHeld<SettingsStore>.OfFlow;

    /// The data folder in use, or null while values live in memory only (tests, before a run opens one).
    public static string? Folder => Current.Folder;

    /// Goes up with every change of a value (and when a file is opened), so readers can tell when to read again.
    public static long Revision => Current.Revision;

    /// The file values are saved to, or null in memory-only mode.
    public static string? FilePath => Current.FilePath;

    /// The default data folder: $XDG_DATA_HOME/blockwell, else $HOME/.local/share/blockwell; null when
    /// neither names an absolute folder (a relative guess would put the settings wherever the program started).
    public static string? DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "blockwell");
        var home = OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, ".local", "share", "blockwell");
    }

    /// Uses folder for the settings file and loads it; values held in memory before are dropped.
    public static void Open(string folder) => Current.Open(folder);

    /// Drops every value and the folder: memory only from now on (tests).
    public static void Reset() => Current.Reset();

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Current.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    /// The int stored under key; false when there is none or the key holds another type.
    public static bool TryGetInt(string key, out int value) => Current.TryGetInt(key, out value);

    /// The float stored under key; false when there is none or the key holds another type.
    public static bool TryGetFloat(string key, out float value) => Current.TryGetFloat(key, out value);

    /// The string stored under key; false when there is none or the key holds another type.
    public static bool TryGetString(string key, out string value) => Current.TryGetString(key, out value);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);
    public static void SetFloat(string key, float value) => Current.SetFloat(key, value);
    public static void SetString(string key, string value) => Current.SetString(key, value);

    /// Whether a value of any type is stored under key.
    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    /// Writes the values to the settings file (atomically); returns false, with an error logged, when it cannot.
    public static bool Save() => Current.Save();
}
