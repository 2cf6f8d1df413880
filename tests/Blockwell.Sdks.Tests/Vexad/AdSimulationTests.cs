/*
 * Checks how ad simulation files are read, refused and put to use. Write puts a JSON text in a
 * temporary folder; the tests then read it with ReadFile, or with LoadFrom, which also makes the
 * result the current simulation. Pattern plays a simulation through a run of its own and turns the
 * answers into one string, so two runs can be compared whole. The remaining tests look at parsed
 * fields, error messages and which simulation is current afterwards.
 */
using Blockwell.Sdks.Vexad;

namespace Blockwell.Sdks.Tests.Vexad;

public sealed class AdSimulationTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so each case has its own folder and files cannot
    /// collide.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("adsim").FullName;

    /// <summary>
    /// The delete is recursive because sim.json is usually still inside, and a plain delete fails
    /// on a folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The file name is fixed, so a second Write in the same test replaces the first file. Read the
    /// earlier one before writing again.
    /// </summary>
    string Write(string json)
    {
        var path = Path.Combine(_dir, "sim.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// Loads interstitials one after another and writes down which filled and in which frame each answered.
    static string Pattern(AdSimulation sim, int loads)
    {
        // A new run per pattern gives both passes the same starting point; the frame numbers in
        // the result can only match if nothing carries over.
        using var run = new SdkRun(simulation: sim);
        run.StartSdk();
        var outcome = new List<string>();
        for (int i = 0; i < loads; i++)
        {
            var (ad, error) = run.LoadFullScreen<InterstitialAd>(VexadTestUnits.Interstitial);
            // The frame is taken once the answer has been noticed, so an entry such as NoFill@40
            // records the latency as well as the outcome.
            outcome.Add((ad != null ? "fill" : error!.Code.ToString()) + "@" + Engine.Time.FrameCount);
        }
        return string.Join(" ", outcome);
    }

    [Fact]
    public void A_seeded_simulation_file_repeats_the_same_fills_failures_and_latencies()
    {
        var path = Write("""{ "seed": 1234, "loadLatency": [0.2, 2.0], "noFillRate": 0.4, "errorRate": 0.2 }""");
        string first = Pattern(AdSimulation.ReadFile(path), 20);
        string second = Pattern(AdSimulation.ReadFile(path), 20);
        Assert.Equal(first, second);
        // Equal strings alone would prove little if all loads had filled. These three checks make
        // sure the 20 loads hit each outcome; another seed, count or rate may need a new choice.
        Assert.Contains("fill@", first);
        Assert.Contains("NoFill@", first);
        Assert.Contains("InternalError@", first);

        // Only the seed differs from the first file, so a different pattern must come from the
        // seed.
        var other = AdSimulation.ReadFile(Write("""{ "seed": 99, "loadLatency": [0.2, 2.0], "noFillRate": 0.4, "errorRate": 0.2 }"""));
        Assert.NotEqual(first, Pattern(other, 20));
    }

    [Fact]
    public void A_file_sets_every_field_and_per_format_overrides_win_for_their_format()
    {
        // The run has to come first: LoadFrom sets AdSimulation.Current, which is refused on a
        // thread without a host.
        using var run = new SdkRun();
        var sim = AdSimulation.LoadFrom(Write("""
            {
              // comments are allowed
              "seed": 5, "startLatency": 0.1, "loadLatency": 0.5, "eventLatency": 0,
              "noFillRate": 0, "errorRate": 0, "failToOpenRate": 0.5,
              "closeButtonDelay": 4, "appOpenCloseDelay": 2, "rewardedCountdown": 12,
              "reward": { "type": "gems", "amount": 3 },
              "formats": { "rewarded": { "noFillRate": 1 }, "appOpen": { "loadLatency": [1, 3], "failToOpenRate": 0 } }
            }
            """));
        Assert.Same(sim, AdSimulation.Current);
        // A single number sets both ends of the range: 0.5 becomes 0.5 to 0.5.
        Assert.Equal((0.5, 0.5), (sim.LoadLatencyMin, sim.LoadLatencyMax));
        Assert.Equal((4.0, 2.0, 12.0), (sim.CloseButtonDelay, sim.AppOpenCloseDelay, sim.RewardedCountdown));
        Assert.Equal(("gems", 3), (sim.RewardType, sim.RewardAmount));
        // Rewarded has its own rate of 1, while interstitial has no entry and falls back to the
        // top-level 0.
        Assert.Equal(1.0, sim.NoFillFor(AdKind.Rewarded));
        Assert.Equal(0.0, sim.NoFillFor(AdKind.Interstitial));
        Assert.Equal((1.0, 3.0), (sim.LatencyMinFor(AdKind.AppOpen), sim.LatencyMaxFor(AdKind.AppOpen)));
        // An override of 0 still counts as set: app-open gets 0, and banner, with no entry, keeps
        // the general 0.5.
        Assert.Equal(0.0, sim.FailToOpenFor(AdKind.AppOpen));
        Assert.Equal(0.5, sim.FailToOpenFor(AdKind.Banner));

        run.StartSdk();
        // Rates of 1 and 0 leave nothing to chance, so these loads show that the overrides reach
        // real requests whatever the seed.
        Assert.Equal(AdErrorCode.NoFill, run.LoadFullScreen<RewardedAd>(VexadTestUnits.Rewarded).Error?.Code);
        Assert.NotNull(run.LoadFullScreen<InterstitialAd>(VexadTestUnits.Interstitial).Ad);
    }

    /// <summary>
    /// Each row pairs a file's text with a part of the expected message. Nested fields are named by
    /// their full path, as in formats.rewarded.noFillRate, and names are case-sensitive: nofillRate
    /// is unknown.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "noFillRate": 0.2, """, "not valid JSON" },
        { """[ 1, 2 ]""", "(top level): expected an object, got an array" },
        { """{ "noFillRate": 1.5 }""", "noFillRate: expected a rate from 0 to 1, got 1.5" },
        { """{ "nofillRate": 0.5 }""", "nofillRate: unknown field (known: seed," },
        { """{ "errorRate": "high" }""", "errorRate: expected a number, got the string \"high\"" },
        { """{ "loadLatency": [2, 1] }""", "loadLatency: the range's end 1 is below its start 2" },
        { """{ "loadLatency": [1, 2, 3] }""", "loadLatency: expected seconds or a range [min, max], got an array" },
        { """{ "startLatency": -1 }""", "startLatency: expected seconds from 0 to 3600, got -1" },
        { """{ "seed": 1.5 }""", "seed: expected a whole number, got the number 1.5" },
        { """{ "formats": { "video": {} } }""", "formats.video: unknown field (known: banner, interstitial, rewarded, appOpen)" },
        { """{ "formats": { "rewarded": { "noFillRate": 2 } } }""", "formats.rewarded.noFillRate: expected a rate from 0 to 1, got 2" },
        { """{ "reward": { "type": "", "amount": 1 } }""", "reward.type: expected a non-empty string" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_a_message_naming_the_file_and_the_field_and_the_old_simulation_stays(string json, string message)
    {
        var before = new AdSimulation { Seed = 77 };
        using var run = new SdkRun(simulation: before);
        var path = Write(json);
        var e = Assert.Throws<InvalidDataException>(() => AdSimulation.LoadFrom(path));
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(message, e.Message);
        // Compared by reference, so even an equal copy of the old simulation would fail.
        Assert.Same(before, AdSimulation.Current);
    }

    /// <summary>
    /// The exact exception type matters: a missing file must surface as InvalidDataException, like
    /// bad content, and not as the file system's own exception.
    /// </summary>
    [Fact]
    public void A_missing_file_is_refused_with_its_path()
    {
        var path = Path.Combine(_dir, "nowhere.json");
        var e = Assert.Throws<InvalidDataException>(() => AdSimulation.LoadFrom(path));
        Assert.StartsWith(path + ": cannot read", e.Message);
    }
}
