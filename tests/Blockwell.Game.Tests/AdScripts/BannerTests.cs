/*
 * Checks two things that can differ: the wish flags BannerStatus and MrecStatus, and the views in
 * VexadAds.BannersOnScreen. A show sets the wish and, once the network has started, requests a
 * view if there is none; the load completes in Pump, and the view appears only if it is still
 * wanted. Hiding clears the wish but keeps a loaded view, while destroying or moving a banner
 * drops the view, so the next show has to load a new one.
 */
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game.Tests.AdScripts;

/// Banner and MREC: views requested by the first show after the start, the wish flags, the MREC cap,
/// moving, hiding and resuming both.
[Collection(SharedStateCollection.Name)]
public sealed class BannerTests
{
    /// <summary>
    /// Each row holds the cap flag, whether the MREC is visible after each of five requests, and
    /// the expected log lines. Requests count from 0 and the cap skips odd counts, so 0, 2 and 4
    /// show while 1 and 3 are logged as skipped.
    /// </summary>
    public static TheoryData<bool, bool[], string[]> CapCases => new()
    {
        { true, new[] { true, false, true, false, true }, new[] {
            "Remote Config: capMrecBanner is true. Skipping ShowMREC on count: 1",
            "Remote Config: capMrecBanner is true. Skipping ShowMREC on count: 3" } },
        { false, new[] { true, true, true, true, true }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void Show_requests_of_the_MREC_under_the_cap(bool cap, bool[] shown, string[] lines)
    {
        using var kit = new AdKit().Started(flags: true);
        kit.Flags!.capMrecBanner = cap;
        // Drops the lines written during the start, so the comparison below sees only those of the
        // show requests.
        kit.ClearLog();
        var seen = new List<bool>();
        foreach (var _ in shown)
        {
            kit.Manager.ShowMREC();
            kit.Pump();
            seen.Add(VexadAds.BannersOnScreen.Any(b => b.Size == AdSize.MediumRectangle));
            // Hidden after each round, so a view seen in the next one must come from that round's
            // own request.
            kit.Manager.HideMREC();
        }
        Assert.Equal(shown, seen);
        Assert.Equal(lines, kit.Lines().Where(l => l.StartsWith("Remote Config:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_show_before_the_start_only_sets_the_wish_and_the_first_show_after_it_requests_the_view()
    {
        using var kit = new AdKit();
        kit.Create();
        kit.Step();
        kit.Manager.ShowBanner();
        kit.Manager.ShowMREC();
        Assert.Equal((true, true), (kit.Manager.BannerStatus, kit.Manager.MrecStatus));
        // Passes the 6-second start. The screen stays empty afterwards although both wishes are
        // set, because the start itself requests no banner views.
        kit.Seconds(6.2);
        kit.Pump();
        Assert.True(kit.Network.IsInitialized);
        Assert.Empty(VexadAds.BannersOnScreen);

        kit.Manager.ShowBanner();
        kit.Manager.ShowMREC();
        kit.Pump();
        var views = VexadAds.BannersOnScreen;
        Assert.Equal(2, views.Count);
        var banner = views.Single(v => v.Position == AdPosition.Top);
        Assert.Equal((AdSize.FullWidth, VexadTestUnits.Banner), (banner.Size.Width, banner.AdUnitId));
        var mrec = views.Single(v => v.Position == AdPosition.BottomLeft);
        Assert.Equal(AdSize.MediumRectangle, mrec.Size);
    }

    [Fact]
    public void A_banner_that_loads_after_it_was_hidden_stays_hidden_and_shows_on_the_next_request()
    {
        using var kit = new AdKit().Started();
        kit.Manager.ShowBanner();
        // Hidden before Pump, so the load is still under way when the wish is withdrawn.
        kit.Manager.HideBanner();
        kit.Pump();
        Assert.Empty(VexadAds.BannersOnScreen);
        kit.Manager.ShowBanner();
        // There is no Pump before this check: the view loaded while hidden was kept and appears at
        // once, without a new request.
        Assert.Single(VexadAds.BannersOnScreen);
    }

    [Fact]
    public void Half_width_banners_are_320_pixels_wide()
    {
        // The replacement relies on the exact text of the TestAds entry. If that changes, Replace
        // returns the JSON untouched and the banner keeps its default place and width.
        using var kit = new AdKit(adsData: AdKit.AdsDataJson.Replace("\"TestAds\": true,", "\"TestAds\": true, \"BannerSize\": \"Half\", \"BannerPos\": \"Bottom\","));
        kit.Started();
        kit.Manager.ShowBanner();
        kit.Pump();
        var view = Assert.Single(VexadAds.BannersOnScreen);
        Assert.Equal((320, AdPosition.Bottom), (view.Size.Width, view.Position));
    }

    [Fact]
    public void Repositioning_to_the_same_place_does_nothing_and_to_a_new_one_removes_the_banner_until_the_next_show()
    {
        using var kit = new AdKit().Started();
        kit.Manager.ShowBanner();
        kit.Pump();
        var first = Assert.Single(VexadAds.BannersOnScreen);

        // Top and Full are what the banner already has, so the very same view must remain.
        kit.Manager.RepositionBanner(AdPosition.Top, BannerWidth.Full);
        Assert.Same(first, Assert.Single(VexadAds.BannersOnScreen));

        kit.Manager.RepositionBanner(AdPosition.Bottom, BannerWidth.Half);
        Assert.Empty(VexadAds.BannersOnScreen);
        Assert.True(first.IsDestroyed);
        Assert.True(kit.Manager.BannerStatus);     // the wish is left as it was
        // Completes any pending load, which proves that the move did not request a replacement by
        // itself.
        kit.Pump();
        Assert.Empty(VexadAds.BannersOnScreen);
        kit.Manager.ShowBanner();
        kit.Pump();
        var moved = Assert.Single(VexadAds.BannersOnScreen);
        Assert.Equal((AdPosition.Bottom, 320), (moved.Position, moved.Size.Width));

        kit.Manager.ShowMREC();
        kit.Pump();
        kit.Manager.RepositionMREC(AdPosition.TopRight);
        // Unlike the banner's move above, moving the MREC also clears its wish.
        Assert.False(kit.Manager.MrecStatus);
        kit.Manager.ShowMREC();
        kit.Pump();
        Assert.Contains(VexadAds.BannersOnScreen, v => v.Position == AdPosition.TopRight && v.Size == AdSize.MediumRectangle);
    }

    [Fact]
    public void Hiding_all_saves_the_wishes_and_resuming_shows_only_what_was_wanted()
    {
        using var kit = new AdKit().Started();
        kit.Manager.ShowMREC();
        kit.Pump();
        // Only the MREC was asked for. Hiding sets both flags to false but remembers the earlier
        // pair, so resuming restores false for the banner and true for the MREC.
        kit.Manager.HideAllBanners();
        Assert.Empty(VexadAds.BannersOnScreen);
        Assert.Equal((false, false), (kit.Manager.BannerStatus, kit.Manager.MrecStatus));
        kit.Manager.ResumeAllBanners();
        kit.Pump();
        var view = Assert.Single(VexadAds.BannersOnScreen);
        Assert.Equal(AdSize.MediumRectangle, view.Size);
        Assert.Equal((false, true), (kit.Manager.BannerStatus, kit.Manager.MrecStatus));
    }

    [Fact]
    public void Destroying_forgets_the_view_and_the_next_show_builds_a_new_one()
    {
        using var kit = new AdKit().Started();
        kit.Manager.ShowBanner();
        kit.Pump();
        var first = VexadAds.BannersOnScreen.Single();
        kit.Manager.DestroyBanner();
        Assert.True(first.IsDestroyed);
        // Destroying withdraws the wish as well, whereas RepositionBanner drops the view and
        // leaves the wish set.
        Assert.False(kit.Manager.BannerStatus);
        kit.Manager.ShowBanner();
        kit.Pump();
        Assert.NotSame(first, VexadAds.BannersOnScreen.Single());
    }

    [Fact]
    public void A_failed_banner_load_is_retried_at_once()
    {
        var sim = AdKit.Simulation();
        // At a rate of 1 every banner load fails; the start is unaffected because it loads no
        // banner.
        sim.Banner.NoFillRate = 1;
        using var kit = new AdKit(simulation: sim).Started();
        kit.Manager.ShowBanner();
        for (int i = 0; i < 5; i++)
        {
            // In each round Release ends the pending load as a failure and Step lets the retry be
            // made, so the count is back at exactly one when the next round begins.
            Assert.Equal(1, Blockwell.Sdks.SdkScheduler.PendingCount);   // one load in flight at a time
            Blockwell.Sdks.SdkScheduler.Release();
            kit.Step();
        }
        Assert.Empty(VexadAds.BannersOnScreen);
        // A load is still pending from the last round, so Pump can succeed without another
        // ShowBanner.
        sim.Banner.NoFillRate = 0;
        kit.Pump();
        Assert.Single(VexadAds.BannersOnScreen);
    }
}
