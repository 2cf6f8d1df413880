/*
 * Pins down the command line as RunOptions.Parse reads it: the value each option sets, the
 * defaults, the exact message for each kind of mistake, and the usage text. Parsing is tested
 * directly, without starting the program, so a mistake shows as a RunOptionsException.
 */
namespace Blockwell.Desktop.Tests;

public sealed class RunOptionsTests
{
    [Fact]
    public void Every_option_is_parsed_into_the_run_options()
    {
        // Covers both ways to give a value: --seed=-42 in one argument, the others as the argument
        // that follows. --view-distance 24 is the highest value accepted.
        var o = RunOptions.Parse(new[]
        {
            "--headless", "--scene", "Game", "--seed=-42", "--frames", "120", "--seconds", "2.5", "--script", "s.txt",
            "--offline", "--data-dir", "/tmp/d", "--log-file", "l.log", "--size", "800x600", "--fullscreen",
            "--screenshot", "end.png", "--ads-sim", "ads.json", "--remote-config", "http://127.0.0.1:9/flags.json", "--content", "c",
            "--frame-times", "frames.csv", "--view-distance", "24",
        });
        Assert.Equal((true, "Game", -42, 120L, 2.5, "s.txt"), (o.Headless, o.Scene, o.Seed, o.Frames, o.Seconds, o.Script));
        Assert.Equal((true, false, ReachabilityMode.ForcedOffline, "/tmp/d", "l.log"), (o.Offline, o.Online, o.Reachability, o.DataDir, o.LogFile));
        Assert.Equal((800, 600, true, "end.png"), (o.Width, o.Height, o.Fullscreen, o.Screenshot));
        Assert.Equal(("ads.json", "http://127.0.0.1:9/flags.json", "c"), (o.AdsSim, o.RemoteConfig, o.ContentDir));
        Assert.Equal(("frames.csv", 24), (o.FrameTimes, o.ViewDistance));
        // Parsed on its own because --online together with --offline is an error.
        Assert.Equal(ReachabilityMode.ForcedOnline, RunOptions.Parse(new[] { "--online" }).Reachability);
        // The "is var d" pattern always matches and only names the parsed options inside the
        // expression, so the default branch is not reached. An empty command line gives a probed
        // network and a 1280x720 window.
        Assert.Equal((ReachabilityMode.Probe, 1280, 720, false), (RunOptions.Parse(Array.Empty<string>()) is var d ? (d.Reachability, d.Width, d.Height, d.Headless) : default));
    }

    /// <summary>
    /// A next argument that starts with two dashes is not taken as a value, so "--scene --headless"
    /// reports a missing value. One with a single dash is taken: "-1" and "-4" reach the range
    /// check and are quoted in its message. For --view-distance, 1 and 25 lie just outside the
    /// range of 2 to 24.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fly" }, "unknown option --fly (see --help)")]
    [InlineData(new[] { "game" }, "unexpected argument \"game\" (see --help)")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs a value")]
    [InlineData(new[] { "--seed", "abc" }, "--seed expects an integer, got \"abc\"")]
    [InlineData(new[] { "--frames", "0" }, "--frames expects a whole number above 0, got \"0\"")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames expects a whole number above 0, got \"1.5\"")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds expects a number of seconds above 0, got \"-1\"")]
    [InlineData(new[] { "--seconds=soon" }, "--seconds expects a number of seconds above 0, got \"soon\"")]
    [InlineData(new[] { "--size", "800" }, "--size expects WIDTHxHEIGHT in pixels, such as 1280x720, got \"800\"")]
    [InlineData(new[] { "--size", "0x600" }, "--size expects WIDTHxHEIGHT in pixels, such as 1280x720, got \"0x600\"")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--view-distance", "1" }, "--view-distance expects a whole number from 2 to 24, got \"1\"")]
    [InlineData(new[] { "--view-distance", "25" }, "--view-distance expects a whole number from 2 to 24, got \"25\"")]
    [InlineData(new[] { "--view-distance=far" }, "--view-distance expects a whole number from 2 to 24, got \"far\"")]
    [InlineData(new[] { "--view-distance", "-4" }, "--view-distance expects a whole number from 2 to 24, got \"-4\"")]
    [InlineData(new[] { "--frame-times" }, "--frame-times needs a value")]
    [InlineData(new[] { "--offline", "--online" }, "--offline and --online cannot be used together")]
    public void A_bad_command_line_gets_a_one_line_message(string[] args, string message)
    {
        // Throws accepts only this exact exception type. The message has no "blockwell: " in
        // front; that prefix appears only in what the program prints.
        var e = Assert.Throws<RunOptionsException>(() => RunOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // This list is kept by hand, so a new option has to be added here to be checked. The space
        // after the name keeps a longer option that begins the same way from passing for it.
        foreach (var option in new[] { "--headless", "--scene", "--seed", "--frames", "--seconds", "--script", "--offline", "--online",
                     "--data-dir", "--log-file", "--size", "--fullscreen", "--screenshot", "--ads-sim", "--remote-config", "--content",
                     "--frame-times", "--view-distance", "--help" })
            Assert.Contains(option + " ", RunOptions.Usage);
    }
}
