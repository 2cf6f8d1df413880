/*
 * Runs tweens on a private host whose frames last a fixed 0.1 s, so elapsed time is a number of
 * steps and the values can be worked out by hand. A test starts a tween through the static Tweens
 * calls, advances it with the host's Step, then reads the image's alpha or the object's scale. The
 * constructor gives each test a fresh object with one image, which start at scale 1 and alpha 1.
 * Tweens belong to an owner, either a component or its object, and the kill and removal tests
 * check which tweens an owner covers.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    /// <summary>
    /// Step(n) therefore advances n times 0.1 s. With rethrowing on, an exception inside a hook
    /// fails the test that caused it.
    /// </summary>
    readonly Host _host = new() { RethrowHookExceptions = true, FixedStep = 0.1f };
    readonly SceneObject _obj = new("Popup");
    readonly UiImage _image;

    public TweenTests() => _image = _obj.AddComponent<UiImage>();

    public void Dispose() => _host.Dispose();

    /// Frames until the tween completes, or −1 if it has not within 30 frames.
    int FramesUntilDone(Tween t)
    {
        // Counts from 1, so the result is the number of steps taken: a tween that ends during the
        // first step gives 1.
        for (int i = 1; i <= 30; i++)
        {
            _host.Step();
            if (!t.IsActive) return i;
        }
        return -1;
    }

    /// <summary>
    /// At scale 0.5 a frame adds only 0.05 s of game time, so 0.5 s takes 10 frames. At scale 0
    /// game time stands still and only the real-time tween gets to its end.
    /// </summary>
    [Theory]
    // time scale, real-time flag, frames of 0.1 s until a 0.5 s tween is done (−1: not within 30)
    [InlineData(1f, false, 5)]
    [InlineData(0.5f, false, 10)]
    [InlineData(0f, false, -1)]
    [InlineData(0f, true, 5)]
    [InlineData(0.5f, true, 5)]
    public void A_tween_lasts_its_duration_in_game_time_or_in_real_time_when_asked(float scale, bool realTime, int frames)
    {
        Time.Scale = scale;
        bool done = false;
        var t = Tweens.Alpha(_image, 0f, 0.5f).UsingRealTime(realTime).OnDone(() => done = true);
        Assert.Equal(frames, FramesUntilDone(t));
        Assert.Equal(frames > 0, done);
        // A tween that never advanced must leave alpha at its starting 1, not at some value part
        // of the way to 0.
        Assert.Equal(frames > 0 ? 0f : 1f, _image.color.a, 4);
    }

    [Theory]
    [InlineData(EaseCurve.Linear, 0.5f)]
    [InlineData(EaseCurve.OutQuint, 0.96875f)]
    [InlineData(EaseCurve.InQuad, 0.25f)]
    [InlineData(EaseCurve.OutQuad, 0.75f)]
    [InlineData(EaseCurve.InOutSine, 0.5f)]
    [InlineData(EaseCurve.InSine, 0.29289f)]
    public void Ease_curves_shape_the_value_half_way(EaseCurve ease, float expected)
    {
        Tweens.Scale(_obj, 3f, 1f).WithEase(ease);
        _host.Step(5);
        // The scale runs from 1 to 3, so half way it is 1 plus 2 times the eased share. OutQuint
        // gives 1 − 0.5⁵ = 0.96875 and so 2.9375, and InSine gives 1 − cos 45° = 0.29289.
        Assert.Equal(1f + 2f * expected, _obj.Transform.LocalScale.X, 3);
        Assert.Equal(_obj.Transform.LocalScale.X, _obj.Transform.LocalScale.Z);
    }

    [Fact]
    public void Killing_without_completion_leaves_the_value_and_skips_the_callback_and_with_completion_jumps_to_the_end()
    {
        int done = 0;
        var t = Tweens.Alpha(_image, 0f, 1f).OnDone(() => done++);
        _host.Step(3);
        // Kill returns how many tweens it stopped. Three of ten frames have run by now, so alpha
        // stays at 0.7 and the ten further steps must not move it.
        Assert.Equal(1, Tweens.Kill(_image));
        float left = _image.color.a;
        _host.Step(10);
        Assert.Equal(0.7f, left, 3);
        Assert.Equal(left, _image.color.a);
        Assert.Equal(0, done);
        Assert.False(t.IsActive);

        // This tween starts from the 0.7 left behind. The callback count is still 0, so the 1
        // expected below can come only from the completing kill.
        Tweens.Alpha(_image, 0.2f, 1f).OnDone(() => done++);
        _host.Step();
        Tweens.Kill(_obj, complete: true);    // an object's tweens include those of its components
        Assert.Equal(0.2f, _image.color.a, 4);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Yoyo_loops_go_there_and_back_and_restart_loops_jump_back()
    {
        // A count of −1 repeats without end. Each play lasts five frames of 0.2: up to 2 on the
        // fifth, back to 1 on the tenth, and rising again on the eleventh.
        var t = Tweens.Scale(_obj, 2f, 0.5f).WithLoops(-1, LoopMode.YoYo);
        float[] expected = { 1.2f, 1.4f, 1.6f, 1.8f, 2f, 1.8f, 1.6f, 1.4f, 1.2f, 1f, 1.2f };
        foreach (var e in expected)
        {
            _host.Step();
            Assert.Equal(e, _obj.Transform.LocalScale.X, 3);
        }
        Assert.True(Tweens.IsTweening(_obj));
        t.Kill();
        Assert.False(Tweens.IsTweening(_obj));

        _obj.Transform.LocalScale = Vector3.One;
        bool done = false;
        Tweens.Scale(_obj, 2f, 0.5f).WithLoops(2, LoopMode.YoYo).OnDone(() => done = true);
        // Two plays of five frames make ten, and the callback belongs to the end of the last play,
        // so after nine frames it must not have run.
        _host.Step(9);
        Assert.False(done);
        _host.Step();
        Assert.True(done);
        Assert.Equal(1f, _obj.Transform.LocalScale.X, 4);   // an even number of yo-yo plays ends where it began

        _obj.Transform.LocalScale = Vector3.One;
        Tweens.Scale(_obj, 2f, 0.5f).WithLoops(3, LoopMode.Restart);
        // The first play ends at 2 on frame 5. Frame 6 starts over from 1, and frame 15 ends the
        // third play at 2.
        _host.Step(6);
        Assert.Equal(1.2f, _obj.Transform.LocalScale.X, 3);  // 0.1 s into the second play
        _host.Step(9);
        Assert.Equal(2f, _obj.Transform.LocalScale.X, 4);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_completion_callback_can_start_the_next_tween_as_a_fade_in_and_out_does()
    {
        Time.Scale = 0f;
        _image.color.a = 0f;
        bool acted = false;
        Tweens.Alpha(_image, 1f, 0.3f).WithEase(EaseCurve.OutQuint).UsingRealTime().OnDone(() =>
        {
            acted = true;
            Tweens.Alpha(_image, 0f, 0.2f).WithEase(EaseCurve.OutQuint).UsingRealTime().OnDone(() => _obj.SetActive(false));
        });
        // The first fade ends on the third frame and its callback starts the second from inside
        // that step. Alpha is still exactly 1 afterwards, so the new tween first advances on the
        // following frame and needs two frames of its own.
        _host.Step(3);
        Assert.True(acted);
        Assert.Equal(1f, _image.color.a);
        _host.Step(2);
        Assert.False(_obj.ActiveSelf);
        Assert.Equal(0f, _image.color.a);
    }

    [Fact]
    public void Kill_all_stops_every_tween_and_a_removed_owner_ends_its_tweens_silently()
    {
        var other = new SceneObject("Other");
        var sprite = other.AddComponent<SpriteRenderer>();
        int done = 0;
        Tweens.Alpha(sprite, 0f, 1f).OnDone(() => done++);
        Tweens.Scale(_obj, 2f, 1f).OnDone(() => done++);
        Assert.Equal(2, Tweens.ActiveCount);
        // The sprite's tween is dropped during the steps that follow, without its callback.
        // KillAll then finds just the one on _obj.
        Scene.Remove(other);
        _host.Step(2);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(1, Tweens.KillAll());
        _host.Step(20);
        Assert.Equal(0, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_zero_duration_completes_on_the_next_frame()
    {
        Tweens.Scale(_obj, 2f, 0.2f).WithDelay(0.3f);
        _host.Step(3);
        Assert.Equal(1f, _obj.Transform.LocalScale.X);
        // The first three frames use up the delay, so the fourth is 0.1 s into a 0.2 s tween and
        // shows 1.5.
        _host.Step();
        Assert.Equal(1.5f, _obj.Transform.LocalScale.X, 3);
        var t = Tweens.Alpha(_image, 0.5f, 0f);
        Assert.True(t.IsActive);
        _host.Step();
        Assert.False(t.IsActive);
        Assert.Equal(0.5f, _image.color.a);
    }
}
