namespace Blockwell.Sdks.Vexad;

/// What an ad load asks for: text extras by key, such as "npa" = "1" for non-personalised ads.
public sealed class AdRequest
{
    readonly Dictionary<string, string> _extras = new();

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// Adds (or replaces) a text extra; returns this request.
    public AdRequest AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        _extras[key] = value;
        return this;
    }

    /// Whether the ad may be personalised: not when the extra "npa" is "1".
    internal bool Personalized => !(_extras.TryGetValue("npa", out var v) && v == "1");

    internal AdRequest Copy()
    {
        var c = new AdRequest();
        foreach (var (k, v) in _extras) c._extras[k] = v;
        return c;
    }
}
