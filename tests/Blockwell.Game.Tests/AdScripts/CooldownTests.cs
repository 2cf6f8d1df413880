/*
 * Makes one ad request, lets game time run to a chosen gap, makes a second request and checks
 * which advertisement, if any, is on screen. Both tests go through Do, which turns the words of
 * the case table into calls on the ad manager or a pause and resume of the host. Each request is
 * followed by Pump before AdKit.Showing is read. The second test opens each full-screen format in
 * turn and compares time scale and sound before, during and after it.
 */
using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game.Tests.AdScripts;

/// The two cool-downs in game time: after an interstitial, both the next interstitial and the next
/// app-open wait 10 s; after an app-open both wait; after a rewarded only the app-open waits.
[Collection(SharedStateCollection.Name)]
public sealed class CooldownTests
{
    /// <summary>
    /// Each row is first request, gap in game seconds, second request, and whether the second one
    /// shows. Gaps of 9 and 10.5 lie on either side of the 10 s limit. The extend rows start the
    /// wait without showing an advertisement.
    /// </summary>
    public static TheoryData<string, double, string, bool> Cases => new()
    {
        { "interstitial", 4, "interstitial", false },
        { "interstitial", 10.5, "interstitial", true },
        { "app-open", 9, "interstitial", false },
        { "app-open", 10.5, "interstitial", true },
        { "app-open", 4, "app-open", false },
        { "interstitial", 9, "foreground", false },
        { "interstitial", 10.5, "foreground", true },
        { "rewarded", 9, "app-open", false },
        { "rewarded", 1, "interstitial", true },
        { "extend interstitial", 9, "interstitial", false },
        { "extend interstitial", 10.5, "interstitial", true },
        { "extend app-open", 9, "foreground", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Second_request_after_a_gap_of_game_time(string first, double gap, string second, bool shown)
    {
        using var kit = new AdKit().Started();
        float t0 = Time.Now;
        Do(kit, first);
        kit.Pump();
        // The extend requests open nothing, so there may be no advertisement to close.
        if (AdKit.Showing != null) kit.CloseAd();
        // The gap counts from before the first request. If opening and closing had already used it
        // up, the loop below would not run and the second request would come later than its row
        // says.
        Assert.True(Time.Now <= t0 + gap, "the first advertisement took longer than the gap");
        while (Time.Now < t0 + gap) kit.Step();
        kit.Pump();
        kit.ClearLog();

        Do(kit, second);
        kit.Pump();
        // Both "app-open" and "foreground" fall to the second arm, because returning to the game
        // is expected to bring up an app-open advertisement.
        Type expected = second switch
        {
            "interstitial" => typeof(InterstitialAd),
            _ => typeof(AppOpenAd),
        };
        Assert.Equal(shown ? expected : null, AdKit.Showing?.GetType());
        if (!shown) Assert.Empty(kit.Lines());   // a refusal by the cool-down is silent
    }

    static void Do(AdKit kit, string what)
    {
        var m = kit.Manager;
        switch (what)
        {
            case "interstitial": m.ShowInterstitial(); break;
            case "rewarded": m.ShowRewarded(() => { }); break;
            case "app-open": m.ShowAppOpen(); break;
            case "extend interstitial": m.ExtendInterstitialTime(); break;
            case "extend app-open": m.ExtendAppOpenTime(); break;
            case "foreground":
                kit.Host.SetApplicationPaused(true);
                kit.Step();
                kit.Host.SetApplicationPaused(false);
                kit.Step();
                break;
            default: throw new ArgumentException(what);
        }
    }

    [Fact]
    public void Every_full_screen_advertisement_stops_game_time_and_sound_while_open_and_restores_the_time_scale_when_closed()
    {
        using var kit = new AdKit().Started();
        foreach (var (kind, before) in new[] { ("interstitial", 0.5f), ("rewarded", 0f), ("app-open", 1f) })
        {
            // The cool-downs run on game time, and the rewarded round leaves the scale at 0, so it
            // must be 1 again before the 11 s can pass.
            Time.Scale = 1f;
            kit.Seconds(11);                                      // past every cool-down
            Time.Scale = before;                                  // the game was slowed, paused or running before
            Do(kit, kind);
            kit.Pump();
            Assert.NotNull(AdKit.Showing);
            Assert.Equal((0f, true), (Time.Scale, Audio.Paused));
            kit.CloseAd();
            Assert.Equal((before, false), (Time.Scale, Audio.Paused));
        }
        // Three advertisements opened but only two lines are expected: the app-open one writes no
        // such line at Info level.
        Assert.Equal(new[] { "Interstitial ad full screen content opened.", "Rewarded ad full screen content opened." },
            kit.Lines(LogLevel.Info).Where(l => l.Contains("full screen content opened", StringComparison.Ordinal)));
    }
}
