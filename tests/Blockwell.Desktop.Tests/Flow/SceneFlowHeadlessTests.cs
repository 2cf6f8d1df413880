/*
 * Plays the scene-flow script inside the test process and checks the exit code, the order of the
 * scenes, the stored settings and the log. The constructor hooks the static log and scene events
 * before the run starts, the handlers fill two lists under a lock, and Dispose unhooks them.
 * SceneFlowRun supplies the arguments and the checks on the data folder and the log.
 */
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Flow;

/// The scene-flow script run headless through a session: consent, splash, the menu's wizard, the game and home.
public sealed class SceneFlowHeadlessTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-flow-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();
    readonly List<string> _scenes = new();

    public SceneFlowHeadlessTests()
    {
        Directory.CreateDirectory(_root);
        Log.Line += OnLine;
        Scenes.ActiveChanged += OnScene;
    }

    void OnLine(LogLevel level, string text)
    {
        // The level is kept as a prefix because CheckLog finds errors by lines that start with
        // ERROR.
        lock (_log) _log.Add(level == LogLevel.Error ? "ERROR " + text : text);
    }

    void OnScene(string old, string next) { lock (_scenes) _scenes.Add(next); }

    public void Dispose()
    {
        Log.Line -= OnLine;
        Scenes.ActiveChanged -= OnScene;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_script_walks_the_whole_flow_and_leaves_the_answers_the_unlock_and_the_coins_stored()
    {
        var data = Path.Combine(_root, "data");
        var argv = new List<string> { "--headless" };
        argv.AddRange(SceneFlowRun.Arguments(_root, data));
        int code;
        string? error;
        // Code and message are copied out so the session can be disposed before the settings file
        // is read.
        using (var session = new Session(RunOptions.Parse(argv)))
        {
            code = HeadlessRunner.Run(session);
            error = session.ErrorMessage;
        }
        Assert.True(code == 0, $"exit code {code}: {error}");
        Assert.Equal(new[] { "Consent", "SplashScreen", "MainMenu", "Game", "MainMenu" }, _scenes);
        SceneFlowRun.CheckSettings(data);
        List<string> log;
        lock (_log) log = _log.ToList();
        SceneFlowRun.CheckLog(log);
        Assert.Equal(1f, Time.Scale);   // home from a paused game: time runs again
    }
}
