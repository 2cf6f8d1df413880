/*
 * Runs hosts on threads of their own and checks which state each thread reads back. A table case
 * feeds host 0 and host 1 different values; OnTwoThreads builds the hosts, steps them side by side
 * and returns what each one read. OnThreadWithoutHost runs a body on a fresh thread and waits for
 * it, which lets tests dispose a host away from the thread that built it, or read and write with
 * no host at all. Both helpers suppress execution context flow when starting a thread and bring
 * its exceptions back to the test's thread.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Core;

/// Input, virtual input, the view, sound, the live-resource count and the particles' generator belong to a
/// host: two hosts running at the same time on two threads each see only what was given to them.
public sealed class HostDeviceStateTests
{
    /// <summary>
    /// Keeps the last pause and master volume passed to the device. The sound case expects Paused
    /// to follow Muted, so host 1 must have had PauseAll(true). Volume starts at -1, which no case
    /// expects, so a device that was never told its volume fails the comparison.
    /// </summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public bool Paused;
        public float Volume = -1f;
        public int Play(SoundClip clip, float volume, bool loop) => 1;
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
        public void PauseAll(bool paused) => Paused = paused;
        public void SetMasterVolume(float volume) => Volume = volume;
    }

    /// What host 0 or host 1 is given before its frame, what is read after it, and what host i must read.
    sealed record Case(Action<int> Feed, Func<object> Read, Func<int, object> Expected);

    /// <summary>
    /// Each entry derives its values from the host index so that the two hosts differ: the mouse of
    /// host 0 is at x 100 and that of host 1 at x 200. If state were shared, at least one host
    /// would read the other's value. Read returns a tuple or a plain value, which Assert.Equal
    /// compares by content.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["held keys"] = new(
            i => Input.SetKey(i == 0 ? Key.W : Key.S, true),
            () => (Input.GetKey(Key.W), Input.GetKey(Key.S), Input.AnyKeyDown),
            i => (i == 0, i == 1, true)),
        ["mouse"] = new(
            i => { Input.SetMousePosition(new Vector2(100 * (i + 1), 50)); Input.SetMouseButton(i, true); Input.AddMouseWheel(i + 1); },
            () => (Input.MousePosition, Input.GetMouseButton(0), Input.GetMouseButton(1), Input.MouseWheel),
            i => (new Vector2(100 * (i + 1), 50), i == 0, i == 1, i + 1f)),
        ["touches"] = new(
            i => Input.TouchDown(7 + i, new Vector2(10 * (i + 1), 20)),
            () => (Input.TouchCount, Input.GetTouch(0).fingerId, Input.GetTouch(0).position, Input.UsingTouch),
            i => (1, 7 + i, new Vector2(10 * (i + 1), 20), true)),
        ["typed text"] = new(
            i => Input.TypeText(i == 0 ? "a" : "bc"),
            () => Input.TypedText,
            i => i == 0 ? "a" : "bc"),
        ["cursor and focus"] = new(
            i => { Input.CursorLocked = i == 1; Input.CursorVisible = i == 0; Input.HasFocus = i == 0; },
            () => (Input.CursorLocked, Input.CursorVisible, Input.HasFocus),
            i => (i == 1, i == 0, i == 0)),
        ["view"] = new(
            i => { Screen.SetSize(640 * (i + 1), 360 * (i + 1)); Screen.DpiScale = 1.5f * (i + 1); Screen.SetReserved(10 * (i + 1), 0); Screen.KeepAwake = i == 1; },
            () => (Screen.Width, Screen.Height, Screen.DpiScale, Screen.ReservedTop, Screen.KeepAwake),
            i => (640 * (i + 1), 360 * (i + 1), 1.5f * (i + 1), 10f * (i + 1), i == 1)),
        ["named axes and buttons"] = new(
            i => { VirtualInput.SetAxis(VirtualInput.Horizontal, i == 0 ? -0.5f : 0.5f); if (i == 1) VirtualInput.PressButton(VirtualInput.Jump); },
            () => (VirtualInput.GetAxis(VirtualInput.Horizontal), VirtualInput.GetButton(VirtualInput.Jump)),
            i => (i == 0 ? -0.5f : 0.5f, i == 1)),
        ["key maps and look settings"] = new(
            i =>
            {
                // Only host 1 swaps the horizontal keys to J and L. Both hosts then hold D, which
                // gives 1 on host 0 through the maps it started with and 0 on host 1, where D is
                // no longer mapped.
                if (i == 1) { VirtualInput.ClearKeyMaps(); VirtualInput.MapAxisKeys(VirtualInput.Horizontal, Key.J, Key.L); }
                VirtualInput.MouseSensitivity = 0.1f * (i + 1);
                VirtualInput.InvertMouseY = i == 1;
                Input.SetKey(Key.D, true);
            },
            () => (VirtualInput.GetAxis(VirtualInput.Horizontal), VirtualInput.MouseSensitivity, VirtualInput.InvertMouseY),
            i => (i == 0 ? 1f : 0f, 0.1f * (i + 1), i == 1)),
        ["wanted cursor lock"] = new(
            i => VirtualInput.SetCursorLock(i == 1),
            () => (VirtualInput.WantsCursorLock, VirtualInput.CursorLocked),
            i => (i == 1, i == 1)),
        ["sound"] = new(
            i => { Engine.Audio.Device = new RecordingDevice(); Engine.Audio.Muted = i == 1; Engine.Audio.MasterVolume = 0.25f * (i + 1); },
            () => (Engine.Audio.Muted, Engine.Audio.MasterVolume, ((RecordingDevice)Engine.Audio.Device).Paused, ((RecordingDevice)Engine.Audio.Device).Volume),
            i => (i == 1, 0.25f * (i + 1), i == 1, 0.25f * (i + 1))),
        ["live resources"] = new(
            i => { for (int k = 0; k <= i; k++) new SceneObject("Cube").AddComponent<PrimitiveMesh>(); },
            () => EngineResource.LiveCount,
            i => i + 1),
    };

    /// <summary>
    /// Hands out just the names; the test looks the delegates up in Cases by name. A new entry in
    /// the table becomes a test case without further changes.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Two_hosts_on_two_threads_at_once_each_see_only_their_own(string name)
    {
        var c = Cases[name];
        // A failure on either thread is thrown from this call, so both results are filled in when
        // the comparisons run.
        var read = OnTwoThreads(c.Feed, c.Read);
        Assert.Equal(c.Expected(0), read[0]);
        Assert.Equal(c.Expected(1), read[1]);
    }

    [Fact]
    public void Each_host_draws_its_bursts_from_its_own_generator()
    {
        // Positions of a burst of 20 from a fresh host: the same on each of two hosts bursting at once.
        static void Burst(int _)
        {
            // This feed runs before the host's frame, so the positions compared later are those
            // after one step.
            var p = new SceneObject("Burst").AddComponent<ParticleSystem>();
            p.playOnEnable = false;
            p.radius = 1f;
            p.Emit(20);
        }
        // Joining the positions into one string gives a value that outlives the host and compares
        // by content. Any difference in a position's printed form, or in the order of the
        // particles, fails the test.
        static object Positions() => string.Join(";", Scene.FindAll<ParticleSystem>()[0].LiveParticles.ToArray().Select(v => v.position));

        // The run with a single host is the baseline: its barrier has one participant and lets it
        // straight through. If two hosts drew from one generator, their bursts would split its
        // sequence and at least one would differ from this.
        var alone = OnTwoThreads(Burst, Positions, hosts: 1)[0];
        var together = OnTwoThreads(Burst, Positions);
        Assert.Equal(alone, together[0]);
        Assert.Equal(alone, together[1]);
    }

    /// Runs a host on each of two threads (their flows carry no host of the test's): feed, then one frame, then
    /// read; a barrier after each step so both hosts hold their values, and step, while the other does too.
    static object?[] OnTwoThreads(Action<int> feed, Func<object> read, int hosts = 2)
    {
        // Each thread writes only its own slot, and the slots are read after the joins, so the
        // arrays need no lock.
        var results = new object?[hosts];
        var errors = new Exception?[hosts];
        using var barrier = new Barrier(hosts);
        var timeout = TimeSpan.FromSeconds(20);
        var threads = new Thread[hosts];
        for (int n = 0; n < hosts; n++)
        {
            // The lambda needs its own copy: n is one variable for the whole loop and may have
            // moved on by the time the thread reads it.
            int i = n;
            threads[i] = new Thread(() =>
            {
                try
                {
                    // Built on this thread and disposed when the try block is left, so read()
                    // below still runs while the host is alive.
                    using var host = new Host { RethrowHookExceptions = true };
                    feed(i);
                    if (!barrier.SignalAndWait(timeout)) throw new TimeoutException("the other host did not get its values");
                    host.Step();
                    if (!barrier.SignalAndWait(timeout)) throw new TimeoutException("the other host did not step");
                    results[i] = read();
                }
                catch (Exception e)
                {
                    // The exception is kept for the test's thread, since one that escaped a plain
                    // thread would end the test process. Leaving the barrier lets the other host
                    // go on at once instead of waiting out its timeout.
                    errors[i] = e;
                    barrier.RemoveParticipant();
                }
            }) { IsBackground = true };
            // A new thread normally inherits the execution context of the thread that starts it.
            // Suppression covers just this Start and is undone when the using ends.
            using (ExecutionContext.SuppressFlow()) threads[i].Start();
        }
        // Sixty seconds is more than the two barrier waits of at most 20 seconds each, so a host
        // that is stuck waiting reports its own timeout before this join gives up.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(60)), "a host thread did not end");
        foreach (var e in errors) if (e != null) throw new Xunit.Sdk.XunitException($"a host thread failed: {e}");
        return results;
    }

    /// <summary>
    /// Records what the removal hook reads at the moment it runs. Seen stays null until then, so
    /// comparing it with a value also proves that the hook ran.
    /// </summary>
    sealed class RemovalProbe : Component
    {
        public (int Width, bool Muted, bool Held)? Seen;
        protected override void OnRemove() => Seen = (Screen.Width, Engine.Audio.Muted, Input.GetKey(Key.W));
    }

    [Fact]
    public void A_host_disposed_on_another_thread_runs_its_removal_hooks_on_its_own_state()
    {
        Host? host = null;
        RemovalProbe? probe = null;
        // The values set here differ from what is read with no host (width 0, not muted, key up),
        // so the final check can tell the host's state from the idle one.
        OnThreadWithoutHost(() =>
        {
            host = new Host { RethrowHookExceptions = true };
            Screen.SetSize(800, 600);
            Engine.Audio.Muted = true;
            Input.SetKey(Key.W, true);
            host.Step();
            probe = new SceneObject("Probe").AddComponent<RemovalProbe>();
            return 0;
        });
        // The thread that built the host has already ended, and this new one has no current host.
        // Dispose itself has to make the host's state current while the hooks run.
        OnThreadWithoutHost(() => { host!.Dispose(); return 0; });
        Assert.Equal((800, true, true), probe!.Seen);
    }

    [Fact]
    public void With_no_host_running_everything_reads_as_idle()
    {
        // Nested tuples keep the groups apart, and one comparison covers them all. Not everything
        // idle is zero or false: the cursor is visible, focus is held, and display scale and
        // master volume are 1.
        var read = OnThreadWithoutHost(() => (
            (Input.GetKey(Key.W), Input.AnyKeyDown, Input.MousePosition, Input.TouchCount, Input.TypedText, Input.CursorLocked, Input.CursorVisible, Input.HasFocus),
            (Screen.Width, Screen.Height, Screen.DpiScale, Screen.ReservedTop),
            (VirtualInput.GetAxis(VirtualInput.Horizontal), VirtualInput.GetButton(VirtualInput.Jump), VirtualInput.GetKey(Key.W), VirtualInput.WantsCursorLock),
            (Engine.Audio.Muted, Engine.Audio.Paused, Engine.Audio.MasterVolume, Engine.Audio.Device is SilentAudioDevice),
            EngineResource.LiveCount));
        Assert.Equal((
            (false, false, Vector2.Zero, 0, "", false, true, true),
            (0, 0, 1f, 0f),
            (0f, false, false, false),
            (false, false, 1f, true),
            0), read);
    }

    /// <summary>
    /// A method rather than a field, so WriteActions, which is declared after it, is already filled
    /// when the names are read.
    /// </summary>
    public static TheoryData<string> Writes() => new(WriteActions.Keys);

    static readonly Dictionary<string, Action> WriteActions = new()
    {
        ["a key"] = () => Input.SetKey(Key.W, true),
        ["a touch"] = () => Input.TouchDown(0, Vector2.Zero),
        ["the cursor lock"] = () => Input.CursorLocked = true,
        ["the view size"] = () => Screen.SetSize(800, 600),
        ["the display scale"] = () => Screen.DpiScale = 2f,
        ["a named axis"] = () => VirtualInput.SetAxis(VirtualInput.Horizontal, 1f),
        ["a key map"] = () => VirtualInput.MapAxisKeys(VirtualInput.Horizontal, Key.J, Key.L),
        ["the mute switch"] = () => Engine.Audio.Muted = true,
        ["the audio device"] = () => Engine.Audio.Device = new SilentAudioDevice(),
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void With_no_host_running_a_value_given_is_refused_not_lost(string what)
    {
        // Record.Exception catches on the hostless thread and returns the exception as the result,
        // so the helper does not report the expected refusal as a failed thread. IsType accepts
        // that exact type and no subclass.
        var e = OnThreadWithoutHost(() => Record.Exception(WriteActions[what]));
        Assert.Equal("No host is running on this thread.", Assert.IsType<InvalidOperationException>(e).Message);
    }

    /// <summary>
    /// Runs body on a new thread and blocks until it ends, with no time limit. The result is read
    /// only after the join, and an exception from body is rethrown here with its full text.
    /// </summary>
    static T OnThreadWithoutHost<T>(Func<T> body)
    {
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { error = e; }
        });
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        if (error != null) throw new Xunit.Sdk.XunitException($"the thread failed: {error}");
        return result;
    }
}
