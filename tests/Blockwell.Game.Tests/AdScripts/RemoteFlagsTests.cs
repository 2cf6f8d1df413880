/*
 * Serves a JSON document from a LoopbackServer, lets the flags object fetch it and compares the
 * resulting flags, log lines and request count. ZentrixSettings.Address must be set before the kit
 * creates the flags object, because that object starts the fetch. Tests then pump until
 * UpdateDone, which also becomes true when the fetch fails or the client cannot start. Keys, Read
 * and MissingLine give the expected values in one shared order. The later tests cover no network,
 * a disabled client, a missing settings asset and a second flags object.
 */
using Blockwell.Engine;
using Blockwell.Sdks;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Game.Tests.AdScripts;

/// The remote flags object: one fetch per run from the remote configuration client, flags written on the
/// client's threads in a fixed order, each key without a server value logged and left as it was.
[Collection(SharedStateCollection.Name)]
public sealed class RemoteFlagsTests
{
    /// <summary>
    /// The order matters: it is matched by position with the array from Read and with the order in
    /// which the missing keys are logged.
    /// </summary>
    static readonly string[] Keys = { "all_ads", "interstitial", "rewarded", "banner", "mrec", "app_open", "cap_mrec" };

    static bool[] Read(ZentrixInitOnly f) =>
        new[] { f.showOverAllAds, f.showInterstitial, f.showRewarded, f.showTopBanner, f.showMrecBanner, f.showAppOpen, f.capMrecBanner };

    static string MissingLine(string key) => $"Zentrix Remote Config Error: Key '{key}' is missing or not available on the remote server!";

    /// <summary>
    /// Each row is the document, the expected flags in the order of Keys, and the keys reported
    /// missing. In the third row the text "false" and the number 0 read as false and "yes" reads as
    /// true, while the four absent keys keep their start value of true. Only cap_mrec starts as
    /// false, as the last row shows.
    /// </summary>
    public static TheoryData<string, bool[], string[]> Documents => new()
    {
        // Only the master switch, set to false: every format stops, the other flags keep their start values.
        { """{ "all_ads": false }""", new[] { false, true, true, true, true, true, false },
            new[] { "interstitial", "rewarded", "banner", "mrec", "app_open", "cap_mrec" } },
        { """{ "all_ads": true, "interstitial": true, "rewarded": true, "banner": true, "mrec": true, "app_open": true, "cap_mrec": true }""",
            new[] { true, true, true, true, true, true, true }, Array.Empty<string>() },
        { """{ "interstitial": "false", "app_open": 0, "cap_mrec": "yes" }""", new[] { true, false, true, true, true, false, true },
            new[] { "all_ads", "rewarded", "banner", "mrec" } },
        { """{ "other": true }""", new[] { true, true, true, true, true, true, false }, Keys },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Flags_after_a_fetch_from_a_loopback_server(string document, bool[] flags, string[] missing)
    {
        // Declared before the kit, so it is disposed after it and still answers while the kit
        // shuts down.
        using var server = new LoopbackServer(document);
        using var kit = new AdKit();
        ZentrixSettings.Address = server.Address;
        kit.Create(flags: true, manager: false);
        Assert.True(kit.PumpUntil(() => kit.Flags!.UpdateDone), "the fetch chain did not end");

        Assert.Equal(flags, Read(kit.Flags!));
        // Compares the whole sequence, so an extra error, a missing one or a different order
        // fails.
        Assert.Equal(missing.Select(MissingLine), kit.Lines(LogLevel.Error));
        Assert.Equal(1, server.Requests);
        Assert.True(kit.LoggedOnPoolThread("Remote Config activated."), "the flags were not updated on the client's thread");
        var infos = kit.Lines(LogLevel.Info);
        Assert.Equal(new[] { "Zentrix Remote Config initialized.", "Fetching Remote Config...", "Remote Config activated." },
            infos.Take(3));
        // The summary lists the values in force after the fetch, so keys missing on the server
        // appear too, with their start values.
        var pairs = Keys.Zip(flags, (k, v) => $"{k}: {(v ? "True" : "False")}");
        Assert.Equal("Fetched Remote Config Bools: \n" + string.Join("\n", pairs), infos[3]);
    }

    [Fact]
    public void With_the_cap_on_from_the_server_every_second_MREC_request_is_skipped()
    {
        using var server = new LoopbackServer("""{ "cap_mrec": true }""");
        using var kit = new AdKit();
        ZentrixSettings.Address = server.Address;
        kit.Started(flags: true);
        // The cap starts as false, so both requests must wait until the server's value has been
        // written. The skipped request is logged with count 1.
        Assert.True(kit.PumpUntil(() => kit.Flags!.UpdateDone));
        kit.Manager.ShowMREC();
        kit.Manager.ShowMREC();
        Assert.Contains("Remote Config: capMrecBanner is true. Skipping ShowMREC on count: 1", kit.Lines(LogLevel.Info));
    }

    [Fact]
    public void Without_a_network_the_fetch_fails_and_every_format_stays_allowed()
    {
        // The document switches everything off, so flags that are still on afterwards show that
        // none of it was applied.
        using var server = new LoopbackServer("""{ "all_ads": false }""");
        using var kit = new AdKit(online: false);
        ZentrixSettings.Address = server.Address;
        kit.Create(flags: true, manager: false);
        Assert.True(kit.PumpUntil(() => kit.Flags!.UpdateDone));
        Assert.Contains("Failed to fetch Remote Config.", kit.Lines(LogLevel.Error));
        Assert.Equal(new[] { true, true, true, true, true, true, false }, Read(kit.Flags!));
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_client_that_cannot_start_logs_its_status_and_fetches_nothing()
    {
        using var server = new LoopbackServer("""{ "all_ads": false }""");
        using var kit = new AdKit();
        ZentrixSettings.Address = server.Address;
        // The disabled settings must be in place before Create, since the client checks them when
        // the flags object starts it.
        ZentrixSettings.Asset = new ZentrixSettings { Enabled = false };
        kit.Create(flags: true, manager: false);
        Assert.True(kit.PumpUntil(() => kit.Flags!.UpdateDone));
        Assert.Contains("Could not resolve all Zentrix dependencies: Disabled", kit.Lines(LogLevel.Error));
        Assert.DoesNotContain("Fetching Remote Config...", kit.Lines());
        Assert.True(kit.Flags!.showOverAllAds);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void A_missing_settings_asset_leaves_every_key_null_and_logs_seven_errors_after_activation()
    {
        using var server = new LoopbackServer("""{ "all_ads": false }""");
        // Without the asset there are no key names to ask for, so each of the seven flags reports
        // the key "null". The served all_ads value is therefore not applied, and the master switch
        // stays on.
        using var kit = new AdKit(adsData: null);
        ZentrixSettings.Address = server.Address;
        kit.Create(flags: true, manager: false);
        Assert.True(kit.PumpUntil(() => kit.Flags!.UpdateDone));
        var errors = kit.Lines(LogLevel.Error);
        Assert.Single(errors, e => e == "AdsData settings not found in Resources/AdsData!");
        Assert.Equal(Enumerable.Repeat(MissingLine("null"), 7), errors.Where(e => e.StartsWith("Zentrix Remote", StringComparison.Ordinal)));
        Assert.True(kit.Flags!.showOverAllAds);
    }

    [Fact]
    public void A_second_flags_object_destroys_itself_and_does_not_fetch_again()
    {
        using var server = new LoopbackServer("""{ "all_ads": true }""");
        using var kit = new AdKit();
        ZentrixSettings.Address = server.Address;
        kit.Create(flags: true, manager: false);
        Assert.True(kit.PumpUntil(() => kit.Flags!.UpdateDone));
        var copy = new SceneObject("RemoteConfig").AddComponent<ZentrixInitOnly>();
        // Lets the copy's removal take effect, and would also carry out any fetch it had begun, so
        // the counts below would show it.
        kit.Pump();
        Assert.True(copy.Object.IsRemoved);
        Assert.Same(kit.Flags, ZentrixInitOnly.Instance);
        // Nothing is left that could fetch later: a fetch starts with a dependency check held by the SDK, and
        // marks the client's fetch pending at once; neither is there.
        Assert.Equal((0, 0), (SdkScheduler.PendingCount, SdkScheduler.InFlightCount));
        Assert.Equal(FetchStatus.Success, ZentrixRemoteConfig.DefaultInstance.LastFetchStatus);
        Assert.Equal(1, server.Requests);
        Assert.Single(kit.LinesWith("Fetching Remote Config..."));
    }
}
