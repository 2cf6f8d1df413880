using System.Text.Json;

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
    /// Address of the JSON document of key to value: http, https or file. Empty: the client works offline.
    public string RemoteConfigUrl = "";
    /// Longest wait for an answer, in seconds (real time).
    public double TimeoutSeconds = 10;
    /// Largest answer accepted, in bytes.
    public int MaxResponseBytes = 256 * 1024;

    static ZentrixSettings? _asset;
    static string? _address;

    /// The settings asset in use; null uses the built-in values above.
    public static ZentrixSettings? Asset
    {
        get => Volatile.Read(ref _asset);
        set => Volatile.Write(ref _asset, value);
    }

    /// The address given on the command line; when set it replaces the asset's.
    public static string? Address
    {
        get => Volatile.Read(ref _address);
        set => Volatile.Write(ref _address, value);
    }

    /// The address a fetch uses now: the command line's, else the asset's; empty when there is none.
    public static string ResolvedAddress
    {
        get
        {
            var a = Address;
            if (!string.IsNullOrWhiteSpace(a)) return a.Trim();
            return Asset?.RemoteConfigUrl?.Trim() ?? "";
        }
    }

    internal static ZentrixSettings Effective => Asset ?? new ZentrixSettings();

    /// Reads a settings asset from a JSON file with the fields above; throws an
    /// <see cref="InvalidDataException"/> naming the file and the problem.
    public static ZentrixSettings LoadFrom(string path)
    {
        try
        {
            var s = JsonSerializer.Deserialize<ZentrixSettings>(File.ReadAllText(path),
                new JsonSerializerOptions { IncludeFields = true, UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow });
            return s ?? throw new InvalidDataException($"{path}: expected a settings object, got null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the remote config settings: {e.Message}", e);
        }
    }

    /// Null when the settings can be used, otherwise what is wrong with them.
    internal string? Problem(string address)
    {
        if (!(TimeoutSeconds > 0 && TimeoutSeconds <= 300)) return $"TimeoutSeconds is {TimeoutSeconds}; expected more than 0 and at most 300";
        if (MaxResponseBytes <= 0) return $"MaxResponseBytes is {MaxResponseBytes}; expected a positive size";
        if (address.Length > 0 && !IsUsableAddress(address)) return $"the address \"{address}\" is not an absolute http, https or file address";
        return null;
    }

    internal static bool IsUsableAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) &&
        (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeFile);
}
