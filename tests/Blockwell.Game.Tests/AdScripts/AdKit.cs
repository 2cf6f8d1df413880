using Blockwell.Engine;
using Blockwell.Sdks;
using Blockwell.Sdks.Vexad;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Game.Tests.AdScripts;

/// One run of the ad kit against the SDK stand-ins in manual delivery: a content folder of its own (an
/// "AdsData" asset and two scenes), the internet switch, stored settings in memory, and the host stepped
/// frame by frame (0.1 s each). <see cref="Pump"/> hands out the SDKs' held deliveries and lets the
/// dispatcher drain them, so every callback happens at a known point.
internal sealed class AdKit : IDisposable
{
    public const string AdsDataJson = """
        {
          "TestAds": true,
          "AppID": "vxa-5830196427715043~6120458893",
          "PrivacyPolicyUrl": "https://blockwell.example/privacy",
          "showOverAllAdsKey": "all_ads", "showInterstitialKey": "interstitial", "showRewardedKey": "rewarded",
          "showTopBannerKey": "banner", "showMrecBannerKey": "mrec", "showAppOpenKey": "app_open",
          "capMrecBannerKey": "cap_mrec"
        }
        """;

    readonly string _root;
    readonly List<(LogLevel Level, string Text, bool Pool)> _log = new();
    public readonly Host Host;
    public readonly OfflinePlatformServices Platform;
    public readonly string Content;
    public ZentrixInitOnly? Flags { get; private set; }
    public AdsManager Manager { get; private set; } = null!;
    public AdNetworkVexad Network { get; private set; } = null!;

    /// A fresh run. adsData null leaves the asset out; accepted stores the privacy acceptance of an earlier run.
    /// realContent uses the game's own content folder instead.
    public AdKit(bool online = true, bool accepted = true, string? adsData = AdsDataJson, AdSimulation? simulation = null,
        Action? beforeHost = null, bool realContent = false)
    {
        _root = Path.Combine(Path.GetTempPath(), "blockwell-adkit-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(_root, "content");
        Write("scenes.json", """["Start", "Next"]""");
        Write("scenes/Start.json", """{ "objects": [ { "name": "Here" } ] }""");
        Write("scenes/Next.json", """{ "objects": [ { "name": "There" } ] }""");
        if (adsData != null) Write("resources/AdsData.json", adsData);
        if (!realContent) ContentRoot.Path = Content;

        Engine.Platform.Services = Platform = new OfflinePlatformServices { InternetReachable = online };
        if (accepted) StoredSettings.SetInt("PrivacyPolicyAccepted", 1);
        Log.ToConsole = false;
        Log.Line += OnLine;
        beforeHost?.Invoke();
        Host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true, FixedStep = 0.1f };
        SdkScheduler.Mode = SdkDeliveryMode.Manual;
        AdSimulation.Current = simulation ?? Simulation();
        ZentrixSettings.Asset = new ZentrixSettings();
        if (!realContent) Host.SwitchSceneNow(new Scene("Start"));
    }

    /// The simulation the tests use: a seed, close buttons at once, a 2-second rewarded countdown, full fill.
    public static AdSimulation Simulation() => new()
    {
        Seed = 7, CloseButtonDelay = 0, AppOpenCloseDelay = 0, RewardedCountdown = 2,
    };

    public void Write(string path, string text)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// Makes the run-long objects as the consent scene holds them: the flags object (when asked) and the
    /// ad manager with its adapter (unless only the flags are wanted).
    public AdKit Create(bool flags = false, bool manager = true)
    {
        if (flags) Flags = new SceneObject("RemoteConfig").AddComponent<ZentrixInitOnly>();
        if (!manager) return this;
        var obj = new SceneObject("AdsManager");
        Network = obj.AddComponent<AdNetworkVexad>();
        Manager = obj.AddComponent<AdsManager>();
        return this;
    }

    /// Created, first frame run, the network started and every start-up load answered.
    public AdKit Started(bool flags = false, Action<AdsManager>? configure = null)
    {
        Create(flags);
        configure?.Invoke(Manager);
        Seconds(6.2);
        Pump();
        Assert.True(Network.IsInitialized, "the ad network did not start");
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// Steps whole frames for that many seconds of the frame clock.
    public void Seconds(double seconds) => Host.Step((int)Math.Round(seconds / Host.FixedStep));

    /// Hands out every held SDK delivery and runs a frame so the dispatcher drains, until nothing is left
    /// (or rounds run out, for retries without end). Returns the number of deliveries handed out.
    public int Pump(int rounds = 40)
    {
        int total = 0;
        for (int i = 0; i < rounds; i++)
        {
            int released = SdkScheduler.Release();
            total += released;
            bool queued = ThreadDispatcher.HasQueuedWork;
            Host.Step();
            if (released == 0 && !queued && SdkScheduler.PendingCount == 0 && !ThreadDispatcher.HasQueuedWork) break;
        }
        return total;
    }

    /// Pumps until the condition holds (for waits on the world outside, such as a loopback fetch).
    public bool PumpUntil(Func<bool> condition, double realSeconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            SdkScheduler.Release();
            Host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// Waits (wall time) for work of another thread, such as a dialog's listener.
    public static void WaitUntil(Func<bool> condition, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > end) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// Presses a button of the dialog on screen and waits until its listener has queued its work.
    public void PressDialog(string title, string label)
    {
        var dialog = UiDialog.Showing;
        Assert.NotNull(dialog);
        Assert.Equal(title, dialog.Title);
        dialog.Press(label);
        WaitUntil(() => ThreadDispatcher.HasQueuedWork, $"the {title} dialog's {label} listener");
    }

    /// The full-screen ad on screen, or null.
    public static FullScreenAd? Showing => VexadAds.ShowingAd;

    /// Closes the full-screen ad on screen with its close button and delivers the closing.
    public void CloseAd()
    {
        var ad = Showing;
        Assert.NotNull(ad);
        Assert.True(ad.PressClose(), "the close button could not be pressed");
        Pump();
    }

    public List<string> Lines(LogLevel? level = null)
    {
        lock (_log) return _log.Where(l => level == null || l.Level == level).Select(l => l.Text).ToList();
    }

    public List<string> LinesWith(string text) => Lines().Where(l => l.Contains(text, StringComparison.Ordinal)).ToList();

    public bool LoggedOnPoolThread(string text)
    {
        lock (_log) return _log.Any(l => l.Text == text && l.Pool);
    }

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    void OnLine(LogLevel level, string text)
    {
        bool pool = Thread.CurrentThread.IsThreadPoolThread;
        lock (_log) _log.Add((level, text, pool));
    }

    public void Dispose()
    {
        // The remote flags' fetch chain runs on pool threads; let it end inside this run.
        if (Flags != null && !Flags.UpdateDone) PumpUntil(() => Flags.UpdateDone, 5);
        SdkScheduler.WaitForIdle(TimeSpan.FromSeconds(2));
        Host.Dispose();
        Log.Line -= OnLine;
        Engine.Platform.Services = new OfflinePlatformServices();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
