/*
 * Plays the loading screen frame by frame on a host whose steps last 1/60 second. The constructor
 * builds an inactive screen with a bar and a label; a test sets the run's fields, activates the
 * screen or calls ShowDummyLoading, and then steps until the completion line appears in the log. A
 * run waits one second, animates for fillTime, and waits for the background scene load if there is
 * one. RunToCompletion samples the bar and label after each frame, and the tests check those
 * samples. Seeding Rng makes the random pacing repeatable.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests.Menus;

/// The loading screen's runs: timing, the randomly paced bar, the percentage, the held scene switch and swap runs.
[Collection(SharedStateCollection.Name)]
public sealed class LoadingTests : IDisposable
{
    const double Frame = 1.0 / 60;
    readonly FlowContent _content = new();
    readonly Host _host = new() { RethrowHookExceptions = true };
    readonly Loading _loading;
    readonly UiImage _fill;
    readonly UiText _percent;

    public LoadingTests()
    {
        Scenes.Start(_host, "Menu");
        _host.Step();
        var screen = new SceneObject("LoadingScreen");
        // Activation is what starts a run, so the screen stays off until its image, label and
        // scene name are set and the test is ready.
        screen.SetActive(false);
        _loading = screen.AddComponent<Loading>();
        var bar = new SceneObject("Fill");
        bar.SetParent(screen, keepWorld: false);
        _fill = bar.AddComponent<UiImage>();
        var label = new SceneObject("Percent");
        label.SetParent(screen, keepWorld: false);
        _percent = label.AddComponent<UiText>();
        _loading.fillImage = _fill;
        _loading.percentageText = _percent;
        _loading.sceneName = "Target";
    }

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The log line is the completion signal. Callers compare with an earlier count, so that a
    /// second run in one test is not mistaken for the first.
    /// </summary>
    int Completions => _content.Count("Loading Complete!");

    /// Steps frames until the run completes (or the limit), recording the real time since the start,
    /// the fill amount and the label after every frame.
    List<(double T, float Fill, string Text)> RunToCompletion(double limit = 30)
    {
        var samples = new List<(double, float, string)>();
        double start = Time.RealNow;
        int before = Completions;
        var wallDeadline = DateTime.UtcNow.AddSeconds(20);
        // Frame time spent waiting for the background load. It is taken off the simulated limit,
        // so a slow load cannot use that up; the wall-clock deadline bounds it instead.
        double waited = 0;
        while (Completions == before && Time.RealNow - start - waited < limit && DateTime.UtcNow < wallDeadline)
        {
            // Once the bar is full the run waits for the background thread; give it real time.
            if (_fill.fillAmount >= 1f && _loading.AsyncOperation is { IsReady: false }) { Thread.Sleep(1); waited += Frame; }
            _host.Step(Frame);
            samples.Add((Time.RealNow - start, _fill.fillAmount, _percent.text));
        }
        Assert.True(Completions > before, "the run did not complete");
        return samples;
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 17, 123, 9001 };

    [Theory, MemberData(nameof(Seeds))]
    public void A_ten_second_run_never_goes_back_holds_at_98_until_its_last_step_and_ends_at_100(int seed)
    {
        Rng.Seed(seed);
        _loading.Object.SetActive(true);
        var samples = RunToCompletion();
        double done = samples[^1].T;
        // The lower bound is the one second wait plus ten seconds of animation. The upper one
        // allows 10 / 0.15, about 66.7, steps that each overrun by one frame: 66.7 / 60 is about
        // 1.11, so the run must end by about 12.11 seconds.
        Assert.InRange(done, 11 - 1e-6, 11 + 10 / 0.15 * Frame + 1e-6);   // at most one frame of overshoot a step

        for (int i = 1; i < samples.Count; i++) Assert.True(samples[i].Fill >= samples[i - 1].Fill, $"the bar went back at {samples[i].T:0.000} s");
        // The last step starts at least 10 - 0.8 s into the animation; before that the bar stays at or below 98 %.
        Assert.All(samples.Where(s => s.T < 1 + 10 - 0.8), s => Assert.True(s.Fill <= 0.98f, $"{s.Fill} at {s.T:0.000} s"));
        // The tolerance keeps a frame that lands on one second, give or take the rounding of
        // summed frame times, out of the waiting part.
        Assert.All(samples.Where(s => s.T < 1 - 1e-6), s => Assert.Equal(0f, s.Fill));
        Assert.Equal(1f, samples[^1].Fill);
        Assert.Equal("100%", samples[^1].Text);
        // The run does not write the label during the first second, so earlier text is not parsed.
        var shown = samples.Where(s => s.T >= 1).Select(s => int.Parse(s.Text.TrimEnd('%'))).ToList();
        Assert.Equal(shown.OrderBy(p => p), shown);
        Assert.All(samples.Where(s => s.T >= 1), s => Assert.Equal(Loading.PercentText(s.Fill), s.Text));
        Assert.True(samples.Select(s => s.Fill).Distinct().Count() > 20, "the bar hardly moved");
    }

    [Fact]
    public void A_scene_run_loads_in_the_background_and_switches_only_when_the_animation_ends()
    {
        Rng.Seed(5);
        _loading.fillTime = 2;
        _loading.Object.SetActive(true);
        _host.Step(Frame);
        Assert.Null(_loading.AsyncOperation);                 // nothing loads during the first second
        // Together with the first step this makes 91 frames, about 1.52 seconds: past the wait,
        // but well before the animation can end at 3 seconds.
        for (int i = 0; i < 90; i++) _host.Step(Frame);
        var load = _loading.AsyncOperation!;
        Assert.Equal("Target", load.SceneName);
        // Waits in real time without stepping the host, so the animation cannot finish while the
        // background thread prepares the scene.
        SpinUntil(() => load.IsReady);
        // A prepared load stands at 0.9 for as long as the switch is held back; this is not a load
        // still in progress.
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.AllowSwitch);
        Assert.Equal("Menu", Scenes.ActiveName);              // held while the bar is still running
        RunToCompletion();
        Assert.True(load.AllowSwitch);
        Assert.Equal("Target", Scenes.ActiveName);           // switched at the end of the completing frame
        Assert.True(load.IsDone);
    }

    [Theory]
    [InlineData("Target")]
    [InlineData("")]
    public void A_run_with_no_fill_time_waits_one_second_shows_100_and_completes(string scene)
    {
        _loading.sceneName = scene;
        _loading.fillTime = 0;
        _loading.Object.SetActive(true);
        var samples = RunToCompletion();
        Assert.All(samples.Where(s => s.T < 1 - 1e-6), s => Assert.Equal(0f, s.Fill));
        var first = samples.First(s => s.T >= 1 - 1e-6);
        Assert.Equal((1f, "100%"), (first.Fill, first.Text));      // 100 % on the frame the wait ends
        // With no scene the run completes within a frame of the wait's end. With one, the
        // background load sets the time, so only its progress can be checked.
        if (scene == "") Assert.InRange(samples[^1].T, 1 - 1e-6, 1 + Frame);   // nothing to wait for
        else Assert.True(_loading.AsyncOperation!.Progress >= 0.9f);       // completed once the load was ready
    }

    [Fact]
    public void A_slow_background_load_holds_the_completion_until_it_is_ready()
    {
        // A scene big enough to take many frames to build while the animation is already over.
        var objects = string.Join(",\n", Enumerable.Range(0, 4000).Select(i =>
            $$"""{ "name": "O{{i}}", "components": [ { "type": "UiText", "text": "object {{i}}" } ] }"""));
        // Replaces the small scene made by FlowContent, and must happen before activation, as the
        // run reads the file when its load starts.
        _content.Write("scenes/Target.json", $$"""{ "objects": [ {{objects}} ] }""");
        _loading.fillTime = 0;
        _loading.Object.SetActive(true);
        int before = Completions;
        bool readyAtCompletion = false;
        var wallDeadline = DateTime.UtcNow.AddSeconds(20);
        while (Completions == before && DateTime.UtcNow < wallDeadline)
        {
            // Sampled before the step because the load may become ready and the run complete
            // within the same frame; either reading counts as ready at completion.
            bool ready = _loading.AsyncOperation?.IsReady == true;
            _host.Step(Frame);
            if (Completions > before) readyAtCompletion = ready || _loading.AsyncOperation!.IsReady;
            else if (_loading.AsyncOperation is not null) Assert.Equal("Menu", Scenes.ActiveName);
        }
        Assert.True(readyAtCompletion);
        Assert.Equal(1f, _fill.fillAmount);
    }

    [Fact]
    public void A_step_pauses_catches_up_part_of_the_way_or_runs_ahead_and_never_goes_back_or_past_98()
    {
        Rng.Seed(77);
        var kinds = new HashSet<string>();
        for (int i = 0; i < 3000; i++)
        {
            // The arguments are the bar's position and the clock's. With a gap of 0.2, a pause
            // stays at 0.3, a catch-up covers 20 to 60 % of the gap and lands between 0.34 and
            // 0.42, and running ahead lands between 0.5 and 0.75. The ranges do not overlap, so
            // the value alone tells the kind.
            float t = Loading.StepTarget(0.3f, 0.5f);
            if (t == 0.3f) kinds.Add("pause");
            else if (t >= 0.3f + 0.2f * 0.2f - 1e-6f && t <= 0.3f + 0.2f * 0.6f + 1e-6f) kinds.Add("catch up");
            else if (t >= 0.5f && t <= 0.75f) kinds.Add("run ahead");
            else Assert.Fail($"target {t} is none of the three kinds");
        }
        Assert.Equal(3, kinds.Count);
        // So close to the end, running ahead would pass 98 %, which exercises the cap.
        for (int i = 0; i < 3000; i++) Assert.InRange(Loading.StepTarget(0.9f, 0.97f), 0.9f, 0.98f);
        for (int i = 0; i < 300; i++) Assert.InRange(Loading.StepTarget(0.8f, 0.5f), 0.8f, 0.98f);   // the bar ahead of the clock
        // The cap must actually be hit: an exact 0.98 shows that targets beyond it are cut to it.
        Assert.Contains(Enumerable.Range(0, 300).Select(_ => Loading.StepTarget(0.9f, 0.97f)), t => t == 0.98f);
    }

    /// <summary>
    /// The half cases matter: 0.125 gives exactly 12.5 and must show 13, where rounding half to
    /// even would show 12.
    /// </summary>
    public static TheoryData<float, string> Percentages => new()
    {
        { 0f, "0%" }, { 0.004f, "0%" }, { 0.005f, "1%" }, { 0.125f, "13%" }, { 0.5f, "50%" },
        { 0.98f, "98%" }, { 0.995f, "100%" }, { 1f, "100%" },
        // Seven significant digits first, then the whole number: 1.4999995 shows as 2, as the "0" format does.
        { 0.014999995f, "2%" },
    };

    [Theory, MemberData(nameof(Percentages))]
    public void Progress_shows_as_a_whole_percentage_rounded_half_away_from_zero(float progress, string text) =>
        Assert.Equal(text, Loading.PercentText(progress));

    [Fact]
    public void The_percentage_agrees_with_the_numeric_format_0_around_every_half_percent()
    {
        for (int k = 0; k <= 100; k++)
        {
            // Adding to the bit pattern of a positive float moves to its neighbours, so the loop
            // tries the 300 representable values on each side of every half percent, where
            // rounding errors would show. Values above 1 are skipped, which leaves out k = 100
            // altogether.
            int bits = BitConverter.SingleToInt32Bits((k + 0.5f) / 100f);
            for (int d = -300; d <= 300; d++)
            {
                float p = BitConverter.Int32BitsToSingle(bits + d);
                if (p > 1f) continue;
                Assert.Equal((p * 100f).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "%", Loading.PercentText(p));
            }
        }
    }

    [Fact]
    public void Reactivating_mid_run_starts_over_from_zero_while_the_label_keeps_its_old_text_for_a_second()
    {
        _percent.text = "100%";   // left by an earlier run
        _loading.Object.SetActive(true);
        // Six seconds are the one second wait and five of the ten seconds of animation, so the bar
        // is caught part of the way.
        for (int i = 0; i < 6 * 60; i++) _host.Step(Frame);
        Assert.True(_fill.fillAmount > 0f);
        _loading.Object.SetActive(false);
        Assert.False(_loading.IsRunning);
        string left = _percent.text;
        _host.Step(Frame);
        _loading.Object.SetActive(true);
        Assert.Equal(0f, _fill.fillAmount);
        // 59 frames stay just under the one second wait, in which the bar must remain empty.
        for (int i = 0; i < 59; i++)
        {
            _host.Step(Frame);
            Assert.Equal(0f, _fill.fillAmount);
            Assert.Equal(left, _percent.text);   // only the bar is reset when a run starts
            Assert.False(_percent.Enabled);      // and the old text is not drawn over the empty bar
        }
        var samples = RunToCompletion();
        // Sampling starts 59 frames into the new run, so at least 11 - 59/60, about 10.02 seconds,
        // must remain. A run resumed from the middle would end sooner.
        Assert.True(samples[^1].T >= 11 - 59 * Frame - 1e-6, $"completed {samples[^1].T} s after the restart");
        // The interrupted run must not log a completion later.
        Assert.Equal(1, Completions);
    }

    [Fact]
    public void A_swap_run_shows_one_object_hides_the_other_and_the_screen_then_the_next_run_loads_the_scene()
    {
        var a = new SceneObject("PanelA");
        var b = new SceneObject("PanelB");
        b.SetActive(false);
        _loading.fillTime = 1;
        _loading.ShowDummyLoading(a, b);
        Assert.True(_loading.Object.ActiveSelf);
        RunToCompletion();
        Assert.True(b.ActiveSelf);
        Assert.False(a.ActiveSelf);
        Assert.False(_loading.Object.ActiveSelf);
        // The swap flag is cleared on completion; left set, the next activation would swap again
        // instead of loading the scene.
        Assert.False(_loading.loadObjectInstead);
        Assert.Null(_loading.AsyncOperation);
        Assert.Equal("Menu", Scenes.ActiveName);

        _loading.Object.SetActive(true);
        RunToCompletion();
        _host.Step(Frame);
        Assert.Equal("Target", Scenes.ActiveName);
    }

    [Fact]
    public void A_swap_run_with_nothing_to_show_only_hides()
    {
        var a = new SceneObject("PanelA");
        // A bystander that is inactive from the start: with null as the object to show, nothing
        // else may be switched on in its place.
        var other = new SceneObject("Other");
        other.SetActive(false);
        _loading.fillTime = 0.5f;
        _loading.ShowDummyLoading(a, null);
        RunToCompletion();
        Assert.False(a.ActiveSelf);
        Assert.False(other.ActiveSelf);
        Assert.False(_loading.Object.ActiveSelf);
    }

    [Fact]
    public void A_new_pair_given_to_a_running_screen_completes_the_run_in_progress()
    {
        var a = new SceneObject("PanelA");
        var b = new SceneObject("PanelB");
        var c = new SceneObject("PanelC");
        b.SetActive(false);
        c.SetActive(false);
        _loading.fillTime = 2;
        _loading.ShowDummyLoading(a, b);
        // 90 frames are 1.5 seconds of a run that takes at least 3 (one of waiting, two of
        // animation). About 1.5 seconds remain, whereas a restart would need 3 again, so the limit
        // of 2 below separates the two.
        for (int i = 0; i < 90; i++) _host.Step(Frame);
        _loading.ShowDummyLoading(b, c);
        var samples = RunToCompletion();
        Assert.True(samples[^1].T < 2, "the run started over");
        Assert.True(a.ActiveSelf);   // the first pair was replaced
        Assert.False(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void A_run_without_a_scene_or_a_swap_ends_at_100_and_stays_showing()
    {
        _loading.sceneName = "";
        _loading.fillTime = 0.3f;
        _loading.Object.SetActive(true);
        RunToCompletion();
        // Extra frames after completion give a late hide or scene switch the chance to show up.
        for (int i = 0; i < 10; i++) _host.Step(Frame);
        Assert.True(_loading.Object.ActiveSelf);
        Assert.Equal("100%", _percent.text);
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Null(_loading.AsyncOperation);
    }

    /// <summary>
    /// Sleeps without stepping the host, so it suits only conditions that a background thread
    /// fulfils; one that needs a frame would time out after 20 seconds.
    /// </summary>
    static void SpinUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(1);
        }
    }
}
