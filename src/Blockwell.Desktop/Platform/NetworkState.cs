using System.Globalization;
using System.Net.NetworkInformation;

namespace Blockwell.Desktop;

/// Whether the internet counts as reachable, read from the machine's own network state and never from a
/// connection: there must be a network interface that is up (loopback aside) and a default route (IPv4 or
/// IPv6) through one of them. On Linux the routes come from /proc/net/route and /proc/net/ipv6_route;
/// elsewhere an interface that is up with a gateway counts as a default route.
public static class NetworkState
{
    const int RouteUp = 0x1;

    /// Reads the machine's state now (a few small file reads; no connection).
    public static bool ReadMachine()
    {
        var up = new HashSet<string>(StringComparer.Ordinal);
        bool gateway = false;
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (n.OperationalStatus != OperationalStatus.Up || n.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                up.Add(n.Name);
                if (!OperatingSystem.IsLinux()) gateway |= n.GetIPProperties().GatewayAddresses.Count > 0;
            }
        }
        catch (NetworkInformationException) { return false; }
        if (up.Count == 0) return false;
        if (!OperatingSystem.IsLinux()) return gateway;
        return HasDefaultRoute(ReadOrNull("/proc/net/route"), ReadOrNull("/proc/net/ipv6_route"), up);
    }

    /// Whether a routing table (the text of /proc/net/route and of /proc/net/ipv6_route, either may be null)
    /// holds a default route that is up through one of the interfaces that are up.
    public static bool HasDefaultRoute(string? ipv4Routes, string? ipv6Routes, IReadOnlySet<string> upInterfaces)
    {
        foreach (var line in Lines(ipv4Routes))
        {
            // Iface Destination Gateway Flags RefCnt Use Metric Mask ...
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8 || f[0] == "Iface") continue;
            if (f[1] == "00000000" && f[7] == "00000000" && Flags(f[3]) is int flags && (flags & RouteUp) != 0
                && upInterfaces.Contains(f[0])) return true;
        }
        foreach (var line in Lines(ipv6Routes))
        {
            // destination, its prefix length, source, its prefix length, next hop, metric, refs, use, flags, iface
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10) continue;
            if (f[0].Trim('0').Length == 0 && f[1] == "00" && Flags(f[8]) is int flags && (flags & RouteUp) != 0
                && upInterfaces.Contains(f[9])) return true;
        }
        return false;
    }

    static int? Flags(string hex) =>
        int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? v : null;

    static IEnumerable<string> Lines(string? text) =>
        text == null ? Array.Empty<string>() : text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    static string? ReadOrNull(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
