/*
 * Tests how reachability is worked out from routing tables, how a watch keeps that answer current,
 * and what the user sees when no opener can be started. The tables are passed in as text laid out
 * like Linux's IPv4 and IPv6 route tables, and the watch gets its state from a delegate, so no
 * result depends on the network of the machine running the tests.
 */
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Platform;

/// Reachability from the machine's routing table and interfaces, without a connection.
public sealed class NetworkStateTests
{
    const string Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT\n";
    /// <summary>
    /// A default route has an all-zero destination and mask. Its flags, 0003, include the up bit
    /// (1); the second row is the local subnet.
    /// </summary>
    const string DefaultV4 = Header + "eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0\neth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n";
    const string LocalOnlyV4 = Header + "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0\n";
    /// <summary>
    /// The same default row with flags 0002: the up bit is missing, so it must not count.
    /// </summary>
    const string DownDefaultV4 = Header + "eth0\t00000000\t010200C0\t0002\t0\t0\t0\t00000000\t0\t0\t0\n";
    /// <summary>
    /// The IPv6 table has no header and names the interface last. The first row is link-local with
    /// prefix length 40 (hexadecimal); the second, all zeros with length 00, is the default route.
    /// </summary>
    const string DefaultV6 = "fe800000000000000000000000000000 40 00000000000000000000000000000000 00 00000000000000000000000000000000 00000100 00000002 00000000 00000001     eth0\n"
        + "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fd000000000000000000000000000001 00000400 00000002 00000000 00000003     eth0\n";
    // The kernel's unreachable default on the loopback interface is not a way out.
    const string LoopbackV6 = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo\n";

    /// <summary>
    /// Each row holds the case name, the IPv4 table, the IPv6 table, the one interface that is up,
    /// and the expected answer. A null table stands for one that is absent. In the wlan0 case both
    /// tables have a default route, but through eth0, which is not in the up set. Damaged text must
    /// give false, not an exception.
    /// </summary>
    public static TheoryData<string, string?, string?, string, bool> Tables => new()
    {
        { "an IPv4 default route", DefaultV4, null, "eth0", true },
        { "an IPv6 default route only", LocalOnlyV4, DefaultV6, "eth0", true },
        { "only the local network", LocalOnlyV4, null, "eth0", false },
        { "a default route that is not up", DownDefaultV4, null, "eth0", false },
        { "a default route through an interface that is down", DefaultV4, DefaultV6, "wlan0", false },
        { "the loopback's unreachable default", LocalOnlyV4, LoopbackV6, "eth0", false },
        { "no tables", null, null, "eth0", false },
        { "damaged lines", "eth0 zz\n\n\tjunk", "00 00 zz", "eth0", false },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_default_route_that_is_up_through_an_interface_that_is_up_counts(string what, string? v4, string? v6, string up, bool reachable)
    {
        Assert.True(reachable == NetworkState.HasDefaultRoute(v4, v6, new HashSet<string> { up }), what);
    }

    [Fact]
    public void The_watch_follows_the_state_in_the_background_and_readers_never_wait()
    {
        bool state = true;
        // The delegate is called from the watch's background work, so the shared local is read and
        // written with Volatile to make the change visible there.
        using var watch = new NetworkStateWatch(TimeSpan.FromMilliseconds(20), () => Volatile.Read(ref state));
        Assert.True(watch.WaitForFirstAnswer(TimeSpan.FromSeconds(10)));
        Assert.True(watch.Reachable);
        Volatile.Write(ref state, false);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (watch.Reachable) { Assert.True(DateTime.UtcNow < deadline, "timed out"); Thread.Sleep(10); }
        using var services = new DesktopPlatformServices(ReachabilityMode.Probe, watch);
        Assert.False(services.InternetReachable);
    }

    [Fact]
    public void A_missing_opener_puts_the_address_on_screen()
    {
        using var host = new Host();   // the notice shows in the host that runs
        using var services = new DesktopPlatformServices(ReachabilityMode.ForcedOffline) { OpenCommand = "/nonexistent/opener" };
        Assert.False(services.OpenUrl("https://blockwell.example/privacy"));
        // Unlike an opener that starts and then fails, this failure is known inside the call, so
        // the notice must be there as soon as OpenUrl returns.
        Assert.Contains("https://blockwell.example/privacy", UiNotice.Current);
    }
}
