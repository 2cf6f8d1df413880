namespace Blockwell.Sdks.Zentrix;

/// The remote configuration client's settings asset ("ZentrixSettings"): where the values document is
/// fetched from, how long a fetch may take and how large the answer may be. The command line's
/// `--remote-config URL` goes in <see cref="Address"/> and wins over the asset's address.
public sealed class ZentrixSettings
{
    /// Name of the settings asset among the resources.
    public const string ResourceName = "ZentrixSettings";

    /// Whether the client may be used at all.
    public bool Enabled = true;
    /// Address of the JSON document of key to value: http, https, a file address or a file path.
    /// Empty: the client works as if offline.
    public string RemoteConfigUrl = "";
    /// Longest wait for an answer, in seconds (real time).
    public double TimeoutSeconds = 10;
    /// Largest answer accepted, in bytes.
    public int MaxResponseBytes = 256 * 1024;

    /// The settings asset in use on the running host: the resource "ZentrixSettings" unless one was set; null
    /// (no such resource, or set so) uses the built-in values above. With no host running it is null, and
    /// setting it throws.
    public static ZentrixSettings? Asset
    {
        get => ZentrixState.Current?.Asset;
        set => ZentrixState.Require().Asset = value;
    }

    /// Forgets a set asset, so the resource is read again on next use.
    public static void ReloadAsset() => ZentrixState.Current?.ReloadAsset();

    /// The address given on the command line for the running host; when set it replaces the asset's. With no host
    /// running it is null, and setting it throws.
    public static string? Address
    {
        get => ZentrixState.Current?.Address;
        set => ZentrixState.Require().Address = value;
    }

    /// The address a fetch uses now: the command line's, else the asset's; empty when there is none.
    public static string ResolvedAddress
    {
        get
        {
            var state = ZentrixState.Current;
            var a = state?.Address;
            if (!string.IsNullOrWhiteSpace(a)) return a.Trim();
            return state?.Asset?.RemoteConfigUrl?.Trim() ?? "";
        }
    }

    internal static ZentrixSettings Effective => Asset ?? new ZentrixSettings();

    /// Null when the settings can be used, otherwise what is wrong with them.
    internal string? Problem(string address)
    {
        if (!(TimeoutSeconds > 0 && TimeoutSeconds <= 300)) return $"TimeoutSeconds is {TimeoutSeconds}; expected more than 0 and at most 300";
        if (MaxResponseBytes <= 0) return $"MaxResponseBytes is {MaxResponseBytes}; expected a positive size";
        if (address.Length > 0 && ToUri(address) == null) return $"the address \"{address}\" is not an http, https or file address, nor a file path";
        return null;
    }

    /// An http, https or file address as it stands, a file path (relative to the working folder) as a
    /// file address; null for any other scheme or an unusable path.
    internal static Uri? ToUri(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var u))
        {
            if (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeFile) return u;
            // A drive-letter path parses as a one-letter scheme.
            if (u.Scheme.Length > 1) return null;
        }
        try { return new Uri(Path.GetFullPath(address)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UriFormatException) { return null; }
    }
}
