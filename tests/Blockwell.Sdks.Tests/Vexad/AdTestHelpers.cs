/*
 * Turns the SDK's callback style into plain calls for tests: start or load, step the run until the
 * answer is in, return it. StartSdk comes before the loads, since an SDK that has not started
 * answers them with an error. Listen and Show write an ad's events and reward into a Calls log.
 */
using Blockwell.Sdks.Vexad;

namespace Blockwell.Sdks.Tests.Vexad;

/// Starts the SDK and loads ads the way the game's adapter does, stepping the run until the answers come.
internal static class AdTestHelpers
{
    public static void StartSdk(this SdkRun run)
    {
        VexadAds.Start(null);
        Assert.True(run.StepUntil(() => VexadAds.IsStarted), "the SDK did not start");
    }

    public static (T? Ad, AdError? Error) LoadFullScreen<T>(this SdkRun run, string unit, AdRequest? request = null) where T : FullScreenAd
    {
        T? ad = null;
        AdError? error = null;
        bool answered = false;
        // The answer may come on another thread. The flag is written last and read first, so a
        // reader that sees it set also sees ad and error.
        void Answer(T? a, AdError? e) { ad = a; error = e; Volatile.Write(ref answered, true); }
        var r = request ?? new AdRequest();
        if (typeof(T) == typeof(InterstitialAd)) InterstitialAd.Load(unit, r, (a, e) => Answer(a as T, e));
        else if (typeof(T) == typeof(RewardedAd)) RewardedAd.Load(unit, r, (a, e) => Answer(a as T, e));
        else AppOpenAd.Load(unit, r, (a, e) => Answer(a as T, e));
        Assert.True(run.StepUntil(() => Volatile.Read(ref answered)), "the load never answered");
        return (ad, error);
    }

    /// <summary>
    /// Any other format name loads an app-open ad. A failed load returns null here despite the
    /// non-null type.
    /// </summary>
    public static FullScreenAd Load(this SdkRun run, string format) => format switch
    {
        "interstitial" => run.LoadFullScreen<InterstitialAd>(VexadTestUnits.Interstitial).Ad!,
        "rewarded" => run.LoadFullScreen<RewardedAd>(VexadTestUnits.Rewarded).Ad!,
        _ => run.LoadFullScreen<AppOpenAd>(VexadTestUnits.AppOpen).Ad!,
    };

    public static void Show(this FullScreenAd ad, Calls calls)
    {
        switch (ad)
        {
            case InterstitialAd i: i.Show(); break;
            case AppOpenAd o: o.Show(); break;
            case RewardedAd r: r.Show(reward => calls.Add($"earned:{reward.Amount} {reward.Type}")); break;
        }
    }

    /// <summary>
    /// Call this before Show, as handlers added later miss events already raised.
    /// </summary>
    public static void Listen(this FullScreenAd ad, Calls calls)
    {
        ad.Opened += () => calls.Add("opened");
        ad.Closed += () => calls.Add("closed");
        ad.FailedToOpen += e => calls.Add("failed:" + e.Code);
    }
}
