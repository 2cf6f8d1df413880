using System.Diagnostics;
using Blockwell.Desktop.Tests.Window;
using static Blockwell.Desktop.Tests.Window.TestScene;

namespace Blockwell.Desktop.Tests.Flow;

/// The scene-flow script played by the real program in a window on the virtual screen, with pictures of
/// the menu, a wizard panel, the loading bar, the game and its pause menu.
[Collection("Window")]
public sealed class SceneFlowWindowTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-flow-window-" + Guid.NewGuid().ToString("N"));

    public SceneFlowWindowTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null)
            try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    static Blockwell.Engine.Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
    static readonly Blockwell.Engine.Color MenuGreen = Rgb(0x3F, 0x7F, 0x4A);
    static readonly Blockwell.Engine.Color DimmedGreen = Rgb(38, 76, 44);   // under the wizard's 40 % black
    static readonly Blockwell.Engine.Color LoadingBack = Rgb(0x1E, 0x2B, 0x22);

    [WindowFact]
    public void The_program_plays_the_whole_flow_in_a_window_and_saves_its_pictures()
    {
        var data = Path.Combine(_root, "data");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Blockwell.Desktop"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in SceneFlowRun.Arguments(_root, data)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(entireProcessTree: true); Assert.Fail("the program did not end within five minutes"); }
        var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");

        SceneFlowRun.CheckSettings(data);
        SceneFlowRun.CheckLog(output.Split('\n').Select(l => l.TrimEnd('\r')).ToList());

        var pictures = new[] { "flow-menu.png", "flow-wizard.png", "flow-loading.png", "flow-game.png", "flow-paused.png" }
            .ToDictionary(n => n, n =>
            {
                var path = Path.Combine(_root, n);
                Assert.True(File.Exists(path), $"no picture {n}:\n{output}");
                var pic = Picture.Load(path);
                Assert.Equal((1280, 720), (pic.Width, pic.Height));
                Assert.True(pic.DistinctColours() > 8, $"{n} is (nearly) one flat colour");
                return pic;
            });
        // The menu's green field left of the title; the wizard's light card over the dimmed menu.
        Assert.True(Near(pictures["flow-menu.png"].At(300, 400), MenuGreen), $"menu: {pictures["flow-menu.png"].At(300, 400)}");
        // (The card is centred: 680 units wide, it spans x 300 to 980, so the dimmed menu shows left of it.)
        Assert.True(Near(pictures["flow-wizard.png"].At(200, 400), DimmedGreen), $"wizard dimming: {pictures["flow-wizard.png"].At(200, 400)}");
        var card = pictures["flow-wizard.png"].At(790, 500);
        Assert.True(card.R > 200 && card.G > 200 && card.B > 200, $"wizard card: {card}");
        // The loading screen with its bar across the middle.
        var loading = pictures["flow-loading.png"];
        Assert.True(Near(loading.At(100, 100), LoadingBack), $"loading: {loading.At(100, 100)}");
        Assert.True(loading.CountDiffering(330, 345, 620, 30, LoadingBack) > 15000, "no bar on the loading screen");
        // The game is not the menu, and its pause menu dims it.
        Assert.False(Near(pictures["flow-game.png"].At(640, 100), MenuGreen));
        var sky = pictures["flow-game.png"].At(640, 20);
        var dimmed = pictures["flow-paused.png"].At(640, 20);
        Assert.True(dimmed.R + dimmed.G + dimmed.B < (sky.R + sky.G + sky.B) * 0.7, $"pause dimming: {sky} -> {dimmed}");
    }
}
