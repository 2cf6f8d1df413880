/*
 * Starts the ad manager with a flags object, changes single flags on it and checks what each
 * format does on the next request. Show maps a format name to its manager call and Switch sets a
 * flag by its field name, so the case table can stay plain strings. The remaining tests cover the
 * opposite case with every flag on, the load that follows a closed interstitial, and the answer of
 * Allows when no flags object exists.
 */
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game.Tests.AdScripts;

/// The remote flags as the ad manager and the adapter apply them: a format is allowed only while the
/// master switch and its own flag are on; the manager logs each refusal, the adapter stops reloading.
[Collection(SharedStateCollection.Name)]
public sealed class FlagsTests
{
    const string BannerLine = "Remote Config: showOverAllAds or showTopBanner is false. Skipping ShowBanner.";
    const string MrecLine = "Remote Config: showOverAllAds or showMrecBanner is false. Skipping ShowMREC.";
    const string InterstitialLine = "Remote Config: showOverAllAds or showInterstitial is false. Skipping Interstitial.";
    /// <summary>
    /// This line has no "Skipping" part, unlike its neighbours. The test compares whole lines, so
    /// the wording here and in the manager must change together.
    /// </summary>
    const string RewardedLine = "Remote Config: showOverAllAds or showRewarded is false.";
    const string AppOpenLine = "Remote Config: showOverAllAds or showAppOpen is false. Skipping AppOpen.";

    /// <summary>
    /// Each format appears twice, once with its own flag off and once with the master switch off.
    /// Both rows expect the same line, so the log does not tell which of the two refused.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "showTopBanner", "banner", BannerLine },
        { "showOverAllAds", "banner", BannerLine },
        { "showMrecBanner", "mrec", MrecLine },
        { "showOverAllAds", "mrec", MrecLine },
        { "showInterstitial", "interstitial", InterstitialLine },
        { "showOverAllAds", "interstitial", InterstitialLine },
        { "showRewarded", "rewarded", RewardedLine },
        { "showOverAllAds", "rewarded", RewardedLine },
        { "showAppOpen", "app-open", AppOpenLine },
        { "showOverAllAds", "app-open", AppOpenLine },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_flag_switched_off_after_the_start_stops_its_format_with_one_log_line(string flag, string format, string line)
    {
        // The flag goes off only after the start has finished, so the refusal comes from the check
        // made at the request and not from a start without advertisements.
        using var kit = new AdKit().Started(flags: true);
        kit.ClearLog();
        Switch(kit.Flags!, flag, false);
        bool paid = false;
        Show(kit.Manager, format, () => paid = true);
        kit.Pump();
        Assert.Equal(new[] { line }, kit.Lines().Where(l => l.StartsWith("Remote Config:", StringComparison.Ordinal)));
        Assert.Null(AdKit.Showing);
        Assert.Empty(VexadAds.BannersOnScreen);
        Assert.False(paid);
        // The banner row reads BannerStatus and the mrec row MrecStatus. For the other formats the
        // expression is false by itself, so this line checks nothing for them.
        Assert.False(format is "banner" ? kit.Manager.BannerStatus : format is "mrec" && kit.Manager.MrecStatus);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("mrec")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("app-open")]
    public void With_every_flag_on_the_format_shows(string format)
    {
        using var kit = new AdKit().Started(flags: true);
        Show(kit.Manager, format, () => { });
        kit.Pump();
        if (format is "banner" or "mrec") Assert.Single(VexadAds.BannersOnScreen);
        else Assert.NotNull(AdKit.Showing);
        Assert.DoesNotContain(kit.Lines(), l => l.StartsWith("Remote Config:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flag_that_turns_false_also_stops_reloading()
    {
        using var kit = new AdKit().Started(flags: true);
        kit.Manager.ShowInterstitial();
        kit.Pump();
        // The flag must go off while the advertisement is still open, because the close on the
        // next line is what asks for the next load.
        kit.Flags!.showInterstitial = false;
        kit.CloseAd();                            // closing would load the next one
        Assert.False(kit.Manager.HasInterstitial);
        kit.Flags.showInterstitial = true;
        kit.Manager.ShowInterstitial();           // a request starts the load again
        kit.Pump();
        Assert.True(kit.Manager.HasInterstitial);
    }

    [Fact]
    public void Without_a_flags_object_every_format_is_allowed()
    {
        Assert.Null(ZentrixInitOnly.Instance);
        // A missing flags object counts as permission. Kits started without flags depend on this
        // to show advertisements at all.
        Assert.All(Enum.GetValues<AdFormat>(), f => Assert.True(ZentrixInitOnly.Allows(f)));
    }

    internal static void Show(AdsManager m, string format, Action reward)
    {
        switch (format)
        {
            case "banner": m.ShowBanner(); break;
            case "mrec": m.ShowMREC(); break;
            case "interstitial": m.ShowInterstitial(); break;
            case "rewarded": m.ShowRewarded(reward); break;
            case "app-open": m.ShowAppOpen(); break;
            default: throw new ArgumentException(format);
        }
    }

    /// <summary>
    /// The field is looked up by name at run time, so renaming a flag still compiles but fails
    /// here. The throw keeps a mistyped row from passing without having switched anything.
    /// </summary>
    internal static void Switch(ZentrixInitOnly flags, string name, bool value)
    {
        var field = typeof(ZentrixInitOnly).GetField(name) ?? throw new ArgumentException(name);
        field.SetValue(flags, value);
    }
}
