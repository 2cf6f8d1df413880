/*
 * Checks how routines start, wait, stop and end with their owner. The constructor makes one live
 * owner after the field initializer has created the host, and the tests advance time with Step.
 * FixedStep makes a frame 0.1 s long, so waits can be counted in frames. Time.Scale is static, and
 * the helper that changes it puts it back to 1 before returning.
 */
using System.Collections;

namespace Blockwell.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true, FixedStep = 0.1f };
    readonly Owner _owner;

    sealed class Owner : Component { }

    public RoutineTests()
    {
        _owner = new SceneObject("o").AddComponent<Owner>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_routine_that_never_waits_runs_to_its_end_inside_the_start_call()
    {
        int n = 0;
        // Calling an iterator runs none of its body, so n can reach 1 only if StartRoutine itself
        // advances it.
        IEnumerator Body() { n++; yield break; }
        var r = _owner.StartRoutine(Body());
        Assert.Equal(1, n);
        Assert.True(r.IsDone);
    }

    public static IEnumerable<object[]> Waits() => new[]
    {
        // wait, frames until resumed at time scale 1, at time scale 0 (−1: never within 20 frames)
        new object[] { "frame", 1, 1 },
        new object[] { "seconds 0.3", 3, -1 },
        new object[] { "real 0.3", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_resume_after_their_time_and_game_time_waits_freeze_at_scale_zero(string kind, int frames, int framesAtZero)
    {
        Assert.Equal(frames, FramesUntilDone(kind, 1f));
        Assert.Equal(framesAtZero, FramesUntilDone(kind, 0f));
    }

    /// <summary>
    /// Returns the number of the frame in which the routine finished, or -1 after 20 frames. A kind
    /// not named in the switch becomes the real-time wait.
    /// </summary>
    int FramesUntilDone(string kind, float scale)
    {
        Time.Scale = scale;
        Wait w = kind switch
        {
            "frame" => Wait.Frame,
            "seconds 0.3" => Wait.Seconds(0.3f),
            _ => Wait.RealSeconds(0.3f),
        };
        IEnumerator Body() { yield return w; }
        var routine = _owner.StartRoutine(Body());
        for (int i = 1; i <= 20; i++)
        {
            _host.Step();
            if (routine.IsDone) { Time.Scale = 1; return i; }
        }
        Time.Scale = 1;
        return -1;
    }

    [Fact]
    public void Until_and_waiting_for_another_routine()
    {
        bool flag = false, afterUntil = false, afterOther = false;
        IEnumerator Cond() { yield return Wait.Until(() => flag); afterUntil = true; }
        // Its first wait is reached inside the start call, so the two waits end in frames 1 and 2;
        // Outer then has until frame 4 to go on.
        IEnumerator Inner() { yield return Wait.Frame; yield return Wait.Frame; }
        IEnumerator Outer() { yield return _owner.StartRoutine(Inner()); afterOther = true; }
        _owner.StartRoutine(Cond());
        _owner.StartRoutine(Outer());
        _host.Step(2);
        Assert.False(afterUntil);
        flag = true;
        _host.Step();
        Assert.True(afterUntil);
        _host.Step();
        Assert.True(afterOther);
    }

    [Fact]
    public void Stop_by_handle_and_by_name()
    {
        var r = _owner.StartRoutine(Forever());
        // Owner declares no Loop, so there is nothing to start under this name; the call has to
        // return without throwing.
        _owner.StartRoutine(nameof(Named.Loop));
        r.Stop();
        Assert.True(r.IsDone);
        var named = new SceneObject("n").AddComponent<Named>();
        named.StartRoutine(nameof(Named.Loop));
        _host.Step(2);
        named.StopRoutine(nameof(Named.Loop));
        // Read after the stop, so any later tick would make the numbers differ.
        int before = named.ticks;
        _host.Step(2);
        Assert.Equal(before, named.ticks);
    }

    static IEnumerator Forever() { while (true) yield return null; }

    sealed class Named : Component
    {
        public int ticks;
        public IEnumerator Loop() { while (true) { ticks++; yield return null; } }
    }

    [Fact]
    public void Removing_the_owner_stops_its_routines()
    {
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        _owner.StartRoutine(Count());
        Scene.Remove(_owner.Object);   // removal waits for the end of the frame, so one more tick runs
        _host.Step(3);
        // Tick 1 comes from StartRoutine and tick 2 from the frame at whose end the owner goes;
        // the other two frames add none.
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Frame_time_is_capped_after_a_stall()
    {
        // A double is elapsed seconds, unlike the whole numbers elsewhere, which count frames. The
        // 5 in the assertion is the number of decimal places compared.
        _host.Step(5.0);
        Assert.Equal(_host.Clock.MaxFrameTime, Time.UnscaledDelta, 5);
    }
}
