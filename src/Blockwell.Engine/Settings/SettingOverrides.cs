namespace Blockwell.Engine;

/// Values that stand in for stored settings for one run only (from the command line), kept by the host as
/// a service. A setting the player changes during the run drops its override.
public sealed class SettingOverrides
{
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    /// The overrides of the running host, or null.
    public static SettingOverrides? Current => Host.Current?.GetService<SettingOverrides>();

    public void SetInt(string key, int value) => _ints[key] = value;

    public bool TryGetInt(string key, out int value) => _ints.TryGetValue(key, out value);

    public bool Remove(string key) => _ints.Remove(key);
}
