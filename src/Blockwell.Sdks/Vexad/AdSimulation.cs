using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// How the ad server behaves: latencies (seconds of the unscaled clock), no-fill, error and
/// failure-to-open rates (0 to 1), the delays of the full-screen ads, the reward, and the seed of the
/// SDK's own random generator. Read from a JSON file with <see cref="LoadFrom"/> (the `--ads-sim` option).
public sealed partial class AdSimulation
{
    /// Seed of the SDK's draws (latencies, fills, failures); null draws a fresh seed at each start.
    public int? Seed { get; set; }
    /// From <see cref="VexadAds.Start"/> to its completion.
    public double StartLatency { get; set; } = 0.4;
    /// A load's answer comes after a latency drawn from this range.
    public double LoadLatencyMin { get; set; } = 0.3;
    public double LoadLatencyMax { get; set; } = 1.2;
    /// Full-screen opened and closed events, app-state notices and reward events.
    public double EventLatency { get; set; } = 0.05;
    public double NoFillRate { get; set; }
    public double ErrorRate { get; set; }
    public double FailToOpenRate { get; set; }
    /// The close button of interstitial and rewarded ads appears this long after opening.
    public double CloseButtonDelay { get; set; } = 3;
    /// The close button of app-open ads appears this long after opening.
    public double AppOpenCloseDelay { get; set; } = 1;
    /// A rewarded ad pays only after it has been open this long.
    public double RewardedCountdown { get; set; } = 10;
    public string RewardType { get; set; } = "coins";
    public int RewardAmount { get; set; } = 1;

    public AdFormatSimulation Banner { get; } = new();
    public AdFormatSimulation Interstitial { get; } = new();
    public AdFormatSimulation Rewarded { get; } = new();
    public AdFormatSimulation AppOpen { get; } = new();

    /// The simulation in force on the running host (each host starts with the built-in values); setting one
    /// checks it first. With no host running on this thread, reading gives the built-in values and setting throws.
    public static AdSimulation Current
    {
        get => VexadState.Current?.Simulation ?? new AdSimulation();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var sdk = VexadState.Require();
            value.Validate("simulation");
            sdk.Simulation = value;
        }
    }

    /// Reads and checks a simulation file without putting it in force. A missing, malformed or out-of-range file
    /// throws an <see cref="InvalidDataException"/> whose message names the file and the field.
    public static AdSimulation ReadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException($"{path}: cannot read the ad simulation file: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// Reads a simulation file and puts it in force on the running host; throws like <see cref="ReadFile"/>, and
    /// the old one stays.
    public static AdSimulation LoadFrom(string path) => Use(ReadFile(path), path);

    /// Puts the simulation written in text (read from path) in force; throws <see cref="InvalidDataException"/>
    /// like <see cref="LoadFrom"/>.
    public static AdSimulation LoadText(string text, string path) => Use(Parse(text, path), path);

    static AdSimulation Use(AdSimulation sim, string path)
    {
        Current = sim;
        Log.Info($"Vexad: ad simulation from {path} (seed {sim.Seed?.ToString() ?? "none"}, no-fill {sim.NoFillRate:0.##}, errors {sim.ErrorRate:0.##}, failures to open {sim.FailToOpenRate:0.##}).");
        return sim;
    }

    internal AdFormatSimulation For(AdKind kind) => kind switch
    {
        AdKind.Banner => Banner,
        AdKind.Interstitial => Interstitial,
        AdKind.Rewarded => Rewarded,
        _ => AppOpen,
    };

    internal double NoFillFor(AdKind k) => For(k).NoFillRate ?? NoFillRate;
    internal double ErrorFor(AdKind k) => For(k).ErrorRate ?? ErrorRate;
    internal double FailToOpenFor(AdKind k) => For(k).FailToOpenRate ?? FailToOpenRate;
    internal double LatencyMinFor(AdKind k) => For(k).LoadLatencyMin ?? LoadLatencyMin;
    internal double LatencyMaxFor(AdKind k) => For(k).LoadLatencyMax ?? LoadLatencyMax;

    /// Throws when a value is out of range, naming the source and the field.
    internal void Validate(string source)
    {
        Rate(source, "noFillRate", NoFillRate);
        Rate(source, "errorRate", ErrorRate);
        Rate(source, "failToOpenRate", FailToOpenRate);
        Seconds(source, "startLatency", StartLatency);
        Seconds(source, "eventLatency", EventLatency);
        Seconds(source, "closeButtonDelay", CloseButtonDelay);
        Seconds(source, "appOpenCloseDelay", AppOpenCloseDelay);
        Seconds(source, "rewardedCountdown", RewardedCountdown);
        Span(source, "loadLatency", LoadLatencyMin, LoadLatencyMax);
        if (string.IsNullOrEmpty(RewardType)) throw Bad(source, "reward.type", "expected a non-empty string");
        if (RewardAmount < 0) throw Bad(source, "reward.amount", $"expected a whole number of at least 0, got {RewardAmount}");
        foreach (var kind in Enum.GetValues<AdKind>())
        {
            var f = For(kind);
            string at = "formats." + FormatKey(kind) + ".";
            if (f.NoFillRate is { } n) Rate(source, at + "noFillRate", n);
            if (f.ErrorRate is { } e) Rate(source, at + "errorRate", e);
            if (f.FailToOpenRate is { } o) Rate(source, at + "failToOpenRate", o);
            Span(source, at + "loadLatency", LatencyMinFor(kind), LatencyMaxFor(kind));
        }
    }

    static void Rate(string source, string field, double v)
    {
        if (!(v >= 0 && v <= 1)) throw Bad(source, field, $"expected a rate from 0 to 1, got {v}");
    }

    static void Seconds(string source, string field, double v)
    {
        if (!(v >= 0 && v <= 3600)) throw Bad(source, field, $"expected seconds from 0 to 3600, got {v}");
    }

    static void Span(string source, string field, double min, double max)
    {
        Seconds(source, field, min);
        Seconds(source, field, max);
        if (max < min) throw Bad(source, field, $"the range's end {max} is below its start {min}");
    }

    static InvalidDataException Bad(string source, string field, string problem) => new($"{source}: {field}: {problem}");

    internal static string FormatKey(AdKind kind) => kind switch
    {
        AdKind.Banner => "banner",
        AdKind.Interstitial => "interstitial",
        AdKind.Rewarded => "rewarded",
        _ => "appOpen",
    };
}
