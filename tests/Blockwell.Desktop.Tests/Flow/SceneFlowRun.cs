using System.Text.Json;

namespace Blockwell.Desktop.Tests.Flow;

/// The scene-flow script of scripts/ over the game's own content: its arguments, and what a finished run
/// must have left in the data folder and the log.
internal static class SceneFlowRun
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Blockwell.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Blockwell.sln above the test binaries");
    }

    /// The script with its screenshots written into folder.
    public static string Script(string folder)
    {
        var lines = File.ReadAllLines(Path.Combine(RepoRoot(), "scripts", "scene-flow.script"))
            .Select(l => l.StartsWith("screenshot ", StringComparison.Ordinal) ? "screenshot " + Path.Combine(folder, l["screenshot ".Length..]) : l);
        var path = Path.Combine(folder, "scene-flow.script");
        File.WriteAllLines(path, lines);
        return path;
    }

    public static string[] Arguments(string folder, string data) => new[]
    {
        "--online", "--seed", "1", "--seconds", "400",
        "--content", Path.Combine(RepoRoot(), "content"),
        "--data-dir", data,
        "--script", Script(folder),
        "--ads-sim", Path.Combine(RepoRoot(), "scripts", "scene-flow-ads.json"),
        "--remote-config", Path.Combine(RepoRoot(), "content", "remote-config", "sample.json"),
    };

    /// The stored settings the run saved: the wizard's answers, the unlocked choice, the 50 coins.
    public static void CheckSettings(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        var ints = doc.RootElement.GetProperty("ints");
        var strings = doc.RootElement.GetProperty("strings");
        Assert.Equal(50, ints.GetProperty("Coins").GetInt32());
        Assert.Equal(1, ints.GetProperty("LockablePanel_5").GetInt32());
        Assert.Equal(1, ints.GetProperty("PrivacyPolicyAccepted").GetInt32());
        Assert.False(ints.TryGetProperty("LockablePanel_6", out _));
        Assert.Equal("Alex", strings.GetProperty("Panel0_Name").GetString());
        Assert.Equal("12", strings.GetProperty("Panel0_Age").GetString());
        Assert.Equal("Pebble Bay", strings.GetProperty("Panel4_WorldName").GetString());
    }

    /// The log of the run: fourteen wizard steps, the game load and the way home through the loading
    /// screen, two videos, the world built, and no errors.
    public static void CheckLog(IReadOnlyList<string> lines)
    {
        Assert.Equal(16, lines.Count(l => l.EndsWith("Loading Complete!", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l.EndsWith("Rewarded ad full screen content opened.", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("World Creation (initial/randomize) Completed!", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
