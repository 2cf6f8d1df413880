/*
 * Runs small scenes through a headless session and checks the exit code, the frame count, the
 * clocks and the log. A test may rewrite a scene file or set a UI locator, and then calls Run,
 * which builds the arguments, makes the session, plays it to the end and returns its figures. The
 * InputProbe component logs the input it sees with the frame number, so many expectations are
 * lists of probe lines. Exit code 0 is a normal end, 1 a failed script line and 3 a scene file
 * error. Log events are static, so the constructor hooks them and Dispose unhooks them.
 */
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Headless;

/// Headless runs through a session, as `Blockwell.Desktop --headless` makes them: limits, scripts and their failures.
[Collection(SharedStateCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Default content for the runs. Start is listed first and so is the scene a run opens without
    /// --scene. Broken has a word where atFrame needs an integer, which matters only to a test that
    /// loads it. Tests that need another Start overwrite its file before calling Run.
    /// </summary>
    readonly TestContent _content = new(
        ("scenes.json", """["Start", "Other", "Broken"]"""),
        ("scenes/Start.json", """
            { "objects": [
              { "name": "Keeper", "keep": true },
              { "name": "Probe", "components": [ { "type": "InputProbe" }, { "type": "Announcer", "atFrame": 10, "text": "hello from frame 10" } ] },
              { "name": "Canvas", "children": [ { "name": "Play" }, { "name": "Off", "active": false } ] } ] }
            """),
        ("scenes/Other.json", """{ "objects": [ { "name": "Clock", "components": [ { "type": "Announcer", "freezeTime": true, "writeCoins": true } ] } ] }"""),
        ("scenes/Broken.json", """{ "objects": [ { "name": "Bad", "components": [ { "type": "Announcer", "atFrame": "soon" } ] } ] }"""));
    readonly List<string> _log = new();
    // Where the run's host finds UI objects on screen, when a test stands in for the UI layer.
    (Func<SceneObject, ScreenRect?>? Locate, bool Set) _locator;

    public HeadlessRunTests() => Log.Line += OnLine;

    void OnLine(LogLevel level, string text)
    {
        lock (_log) _log.Add(text);
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        _content.Dispose();
    }

    (int Code, long Frames, double RealTime, float GameTime, string? Error) Run(string? script, params string[] args)
    {
        // Extra arguments are added last. The script is always stored as run.script, the name that
        // the expected error messages quote.
        var argv = new List<string> { "--headless", "--offline", "--content", _content.Content, "--data-dir", _content.Data };
        if (script != null) argv.AddRange(new[] { "--script", _content.File("run.script", script) });
        argv.AddRange(args);
        using var session = new Session(RunOptions.Parse(argv));
        // Has to come after the session is made and before the run. The Set flag separates two
        // cases: a null locator with Set true means no UI layer at all, while Set false leaves the
        // session's own resolver alone.
        if (_locator.Set) UiLocator.Resolve = _locator.Locate;   // on the session's host, current on this thread
        int code = HeadlessRunner.Run(session);
        // The values are read while the session is still alive; it is disposed only after the
        // tuple has been built.
        return (code, session.Host.Clock.FrameCount, session.Host.Clock.RealTime, (float)session.Host.Clock.GameTime, session.ErrorMessage);
    }

    /// <summary>
    /// ToList runs the filter inside the lock, so callers get a finished copy.
    /// </summary>
    List<string> Probe() { lock (_log) return _log.Where(l => l.StartsWith("probe:", StringComparison.Ordinal)).ToList(); }

    [Fact]
    public void Frames_limit_ends_the_run_after_exactly_that_many_frames()
    {
        var r = Run(null, "--frames", "25");
        Assert.Equal((0, 25L), (r.Code, r.Frames));
        Assert.Equal(25 / 60.0, r.RealTime, 4);   // each headless frame lasts the fixed frame time
    }

    [Fact]
    public void Seconds_limit_counts_unscaled_time_so_a_paused_game_still_ends()
    {
        var r = Run(null, "--scene", "Other", "--seconds", "1.5");
        // 1.5 seconds at 60 frames a second are 90 frames, although game time stands still for
        // nearly all of them.
        Assert.Equal((0, 90L), (r.Code, r.Frames));
        Assert.Equal(1 / 60f, r.GameTime, 5);   // only the first frame ran before the scene paused game time
    }

    [Fact]
    public void Script_waits_frames_presses_a_key_over_two_frames_and_quits()
    {
        // Frames 1 to 3 are waited out, W goes down on 4 and up on 5, and the script continues
        // within frame 5 with Space. Two more frames lead to its release on 7 and one more to quit
        // on 8. The lower-case name in key-up shows that the case of key names does not matter.
        var r = Run("""
            # comments and blank lines are skipped

            wait-frames 3
            key W
            key-down Space
            wait-frames 2
            key-up space
            wait-frames 1
            quit
            """, "--frames", "600");
        Assert.Equal((0, null), (r.Code, r.Error));
        Assert.Equal(new[] { "probe: key down W @4", "probe: key up W @5", "probe: key down Space @5", "probe: key up Space @7" }, Probe());
        Assert.Equal(8, r.Frames);
    }

    [Fact]
    public void Wait_log_resumes_the_frame_after_the_line_is_written()
    {
        // The Announcer writes its line on frame 10, and the script's next chance to act is the
        // input stage of frame 11. The text to wait for is only a part of the logged line.
        var r = Run("wait-log hello from frame\nkey W\nquit", "--frames", "600");
        Assert.Equal(0, r.Code);
        Assert.Equal(new[] { "probe: key down W @11", "probe: key up W @12" }, Probe());
    }

    [Fact]
    public void Each_wait_log_waits_for_a_line_after_the_one_the_previous_matched()
    {
        _content.Write("scenes/Start.json", """
            { "objects": [ { "name": "Probe", "components": [ { "type": "InputProbe" },
              { "type": "Announcer", "atFrame": 5, "text": "mark" }, { "type": "Announcer", "atFrame": 10, "text": "mark" } ] } ] }
            """);
        // The same text is logged on frames 5 and 10. If the second wait accepted the line already
        // matched, Space would go down on frame 6 and not on 11.
        var r = Run("wait-log mark\nkey-down W\nwait-log mark\nkey-down Space\nquit", "--frames", "600");
        Assert.Equal(0, r.Code);
        Assert.Equal(new[] { "probe: key down W @6", "probe: key down Space @11" }, Probe());
    }

    [Fact]
    public void Pointer_touch_and_text_commands_reach_the_input_of_the_frame()
    {
        var r = Run("""
            mouse-move 10 20
            mouse-down left 30 40
            wait-frames 1
            mouse-up 0
            touch-down 3 100 200
            wait-frames 1
            touch-move 3 110 200
            wait-frames 1
            touch-up 3 120 210
            type "hi there"
            wait-frames 1
            quit
            """, "--frames", "600");
        Assert.Equal(0, r.Code);
        Assert.Equal(new[]
        {
            "probe: mouse down 0 at 30,40 @1", "probe: mouse up 0 @2", "probe: touch 3 Began at 100,200 @2",
            "probe: touch 3 Moved at 110,200 @3", "probe: touch 3 Ended at 120,210 @4", "probe: typed \"hi there\" @4",
        }, Probe());
    }

    [Fact]
    public void Press_puts_the_pointer_on_the_centre_of_the_ui_object()
    {
        // The centre is (100 + 200 / 2, 50 + 40 / 2) = (200, 70). The press takes frames 2 and 3,
        // the hold starts on frame 4, and its 0.5 seconds are 30 frames, so the release comes on
        // 34.
        _locator = (o => o.Name == "Play" ? new ScreenRect(100, 50, 200, 40) : null, true);
        var r = Run("wait-frames 1\npress Canvas/Play\nhold Canvas/Play 0.5\nquit", "--frames", "600");
        Assert.Equal(0, r.Code);
        Assert.Equal(new[] { "probe: mouse down 0 at 200,70 @2", "probe: mouse up 0 @3", "probe: mouse down 0 at 200,70 @4", "probe: mouse up 0 @34" }, Probe());
    }

    [Fact]
    public void Press_clicks_a_button_of_the_ui_layer_and_its_scene_binding_runs()
    {
        // No locator is set here, so the press is resolved by the real UI components. The button's
        // onClick calls Say on the Probe object, and the logged argument is what the script waits
        // for.
        _content.Write("scenes/Start.json", """
            { "objects": [
              { "name": "Probe", "components": [ { "type": "Announcer" } ] },
              { "name": "EventSystem", "components": [ { "type": "UiEventSystem" } ] },
              { "name": "Canvas", "components": [ { "type": "UiCanvas" }, { "type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1] } ],
                "children": [ { "name": "Play", "components": [
                  { "type": "UiRect", "anchoredPosition": [300, -100], "size": [160, 60] },
                  { "type": "UiImage" },
                  { "type": "UiButton", "onClick": [ { "target": "Probe", "component": "Announcer", "call": "Say", "arg": "Play was clicked" } ] } ] } ] }
            ] }
            """);
        var r = Run("wait-frames 1\npress Canvas/Play\nwait-log Play was clicked\nquit", "--frames", "120");
        Assert.Equal((0, null), (r.Code, r.Error));
        // The press needs frame 2 for down and 3 for up, so the click has to be handled at once; a
        // lost click would run to the limit of 120 frames instead.
        Assert.InRange(r.Frames, 3, 4);
    }

    [Theory]
    [InlineData("wait-frames 1\npress Canvas/Nope\nquit", true, "run.script:2: press Canvas/Nope: no object at \"Canvas/Nope\"")]
    [InlineData("press Canvas/Off", true, "run.script:1: press Canvas/Off: \"Canvas/Off\" is inactive")]
    [InlineData("press Canvas", true, "run.script:1: press Canvas: \"Canvas\" is not a UI object shown on screen")]
    [InlineData("\n\npress Canvas/Play", false, "run.script:3: press Canvas/Play: no UI layer is loaded to find objects on screen")]
    [InlineData("wait 2\nquit", true, "run.script:1: wait 2: the run reached its limit (--seconds 1) before this line finished")]
    [InlineData("wait-scene Other", true, "run.script:1: wait-scene Other: the run reached its limit (--seconds 1) before this line finished")]
    public void A_failing_script_line_ends_the_run_with_code_1_naming_the_line(string script, bool withUi, string message)
    {
        // With a UI layer only Play has a rectangle, so pressing Canvas finds the object but no
        // place on screen. Without one the resolver itself is null, which gives a different
        // message.
        _locator = (withUi ? o => o.Name == "Play" ? new ScreenRect(0, 0, 10, 10) : null : null, true);
        var r = Run(script, "--seconds", "1");
        Assert.Equal(1, r.Code);
        // Only the end is compared because the message starts with the path of the temporary
        // script.
        Assert.EndsWith(message, r.Error);
        lock (_log) Assert.Contains(_log, l => l.EndsWith(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Scene names are checked against the list in scenes.json, so ../Start is refused as an
    /// unknown name even though Start exists. The name is checked up front, although the first
    /// script would reach that line only after two frames.
    /// </summary>
    [Theory]
    [InlineData("wait-frames 2\nwait-scene Nowhere\n", "run.script:2: wait-scene Nowhere: no scene named \"Nowhere\" (scenes: Start, Other, Broken)")]
    [InlineData("wait-scene ../Start\n", "run.script:1: wait-scene ../Start: no scene named \"../Start\" (scenes: Start, Other, Broken)")]
    public void A_script_waiting_for_a_scene_that_does_not_exist_is_refused_before_the_run_starts(string script, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Run(script));   // no limit: the wait would never end
        Assert.EndsWith(message, e.Message);
    }

    [Fact]
    public void A_bad_script_line_is_refused_before_the_run_starts()
    {
        // The valid first line does not help: the script is refused as a whole, as an exception
        // and not as an exit code.
        var e = Assert.Throws<ScriptException>(() => Run("wait-frames 2\njump high\n", "--frames", "5"));
        Assert.EndsWith("run.script:2: jump high: unknown command \"jump\"", e.Message);
    }

    [Fact]
    public void Wait_scene_follows_a_scene_change_and_kept_objects_of_the_first_scene_come_along()
    {
        _content.Write("scenes/Start.json", """
            { "objects": [ { "name": "Keeper", "keep": true },
              { "name": "Go", "components": [ { "type": "Announcer", "atFrame": 5, "loadScene": "Other" } ] } ] }
            """);
        var r = Run("wait-scene Other\nquit", "--frames", "600");
        Assert.Equal((0, 6L), (r.Code, r.Frames));   // the switch ends frame 5; frame 6's input stage sees it
    }

    [Fact]
    public void Starting_elsewhere_makes_the_first_scenes_kept_objects_and_settings_are_saved_at_the_end()
    {
        // Stays -1 if the scene event never came, becomes 0 if it came without the kept object and
        // 1 if the object was there. The lookup sits in the handler because it needs the scene of
        // the running session.
        var keeper = -1;
        void Check(string old, string next) => keeper = Scene.Find("Keeper") != null ? 1 : 0;
        Scenes.ActiveChanged += Check;
        // The event is static, so the handler is removed even when the run or the assertion
        // throws.
        try { Assert.Equal(0, Run(null, "--scene", "Other", "--frames", "3").Code); }
        finally { Scenes.ActiveChanged -= Check; }
        Assert.Equal(1, keeper);
        // Read after Run has returned, when the session is disposed and the settings have been
        // written.
        Assert.Contains("\"Coins\": 77", File.ReadAllText(Path.Combine(_content.Data, "settings.json")));
    }

    [Fact]
    public void A_scene_file_error_during_play_ends_the_run_with_code_3()
    {
        _content.Write("scenes/Start.json", """{ "objects": [ { "name": "Go", "components": [ { "type": "Announcer", "atFrame": 2, "loadScene": "Broken" } ] } ] }""");
        var r = Run(null, "--frames", "100");
        // The load is asked for on frame 2 and the run stops there, long before the limit of 100
        // frames.
        Assert.Equal((3, 2L), (r.Code, r.Frames));
        // The message names the file, then the object, component and field, then the expected type
        // and the value found.
        Assert.Equal("content/scenes/Broken.json: Bad/Announcer.atFrame: expected an integer, got \"soon\"", r.Error);
    }

    [Fact]
    public void Screenshots_are_asked_of_the_window_and_only_warned_about_headless()
    {
        var path = _content.File("shot.png");
        var asked = new List<string>();
        // There is no --headless here, so the session raises its screenshot event instead of
        // warning; the test takes the place of the window and steps it by hand.
        var options = RunOptions.Parse(new[] { "--offline", "--content", _content.Content, "--data-dir", _content.Data,
            "--script", _content.File("shot.script", "wait-frames 2\nscreenshot " + path + "\nwait-frames 1\nquit"), "--screenshot", path + ".end" });
        using (var session = new Session(options))
        {
            // Subscribed before the first step, since the script asks on its own schedule. The
            // script's picture comes first and the one from --screenshot at the end of the run.
            session.ScreenshotRequested += asked.Add;
            while (session.Step(1 / 60.0)) { }
            Assert.Equal(0, session.ExitCode);
        }
        Assert.Equal(new[] { path, path + ".end" }, asked);

        var headless = Run("screenshot x.png\nquit", "--screenshot", "y.png");
        Assert.Equal(0, headless.Code);
        lock (_log)
        {
            // The warning for a script command carries the script line in front, so it is matched
            // as a part of the line; the one for the option is compared whole.
            Assert.Contains(_log, l => l.Contains("screenshot x.png: screenshots need a window; ignored in a headless run."));
            Assert.Contains("--screenshot needs a window; ignored in a headless run.", _log);
        }
    }
}
