using Blockwell.Sdks.Consent;

namespace Blockwell.Sdks.Vexad;

/// What an ad load asks for: text extras by key, such as "npa" = "1" for non-personalised ads.
public sealed class AdRequest
{
    readonly Dictionary<string, string> _extras = new();
    // The consent platform's stored answer as it stood when the SDK took its copy of the request at load time;
    // null on the app's own request, which reads the answer as it stands now.
    bool? _consentAllows;

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// Adds (or replaces) a text extra; returns this request.
    public AdRequest AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        _extras[key] = value;
        return this;
    }

    /// Whether the ad may be personalised: not when the extra "npa" is "1", and not unless the consent platform's
    /// stored answer allows it, whatever the extras say (the SDK reads that answer itself).
    internal bool Personalized =>
        !(_extras.TryGetValue("npa", out var v) && v == "1") && (_consentAllows ?? ConsentInformation.AllowsPersonalisedAds);

    internal AdRequest Copy()
    {
        var c = new AdRequest { _consentAllows = ConsentInformation.AllowsPersonalisedAds };
        foreach (var (k, v) in _extras) c._extras[k] = v;
        return c;
    }
}
