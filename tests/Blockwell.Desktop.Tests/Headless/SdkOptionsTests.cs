/*
 * Starts real sessions with --ads-sim and --remote-config and reads the static AdSimulation and
 * ZentrixSettings while the session lives and after it is disposed. Start adds a test's options to
 * a fixed offline command line over a content folder with one scene. Because that state is shared
 * by the process, the class belongs to the shared-state collection.
 */
using Blockwell.Sdks.Vexad;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Desktop.Tests.Headless;

/// The SDK stand-ins' command-line options reach them when a session starts, and go when it ends.
[Collection(SharedStateCollection.Name)]
public sealed class SdkOptionsTests : IDisposable
{
    readonly TestContent _content = new(
        ("scenes.json", """["Start"]"""),
        ("scenes/Start.json", """{ "objects": [ { "name": "Nothing" } ] }"""));

    public void Dispose() => _content.Dispose();

    Session Start(params string[] args)
    {
        var argv = new List<string> { "--headless", "--offline", "--content", _content.Content, "--data-dir", _content.Data };
        argv.AddRange(args);
        return new Session(RunOptions.Parse(argv));
    }

    [Fact]
    public void The_ad_simulation_file_and_the_remote_config_address_are_in_force_for_the_run()
    {
        var sim = _content.File("ads.json", """{ "seed": 4242, "noFillRate": 0.25 }""");
        using (Start("--ads-sim", sim, "--remote-config", "http://127.0.0.1:9/flags.json"))
        {
            Assert.Equal((4242, 0.25), (AdSimulation.Current.Seed, AdSimulation.Current.NoFillRate));
            Assert.Equal("http://127.0.0.1:9/flags.json", ZentrixSettings.ResolvedAddress);
        }
        // Disposing the session must clear both, or the options would carry over into the next
        // session.
        Assert.Null(AdSimulation.Current.Seed);
        Assert.Null(ZentrixSettings.Address);
    }

    [Fact]
    public void A_bad_ad_simulation_file_is_a_bad_option_naming_the_file_and_the_field()
    {
        // 3 lies outside 0 to 1, so Start throws and returns no session to dispose.
        var sim = _content.File("ads.json", """{ "noFillRate": 3 }""");
        var e = Assert.Throws<RunOptionsException>(() => Start("--ads-sim", sim));
        Assert.Equal($"--ads-sim: {sim}: noFillRate: expected a rate from 0 to 1, got 3", e.Message);
    }
}
