/*
 * Plays a ready-made fixture frame by frame and checks what the game manager switches on in its
 * first frame, and what it stops when it is disabled or its scene is left. xUnit builds a new
 * instance of the class for each test, so each gets its own fixture and Dispose takes it down. The
 * assertions read static state such as GameManager.instance and Tweens, so the class joins the
 * shared-state collection, whose tests do not run in parallel with each other.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.player;

namespace Blockwell.Game.Tests._Gameplay;

/// The game manager: the world and the held tool start with its first frame; its end stops every tween.
[Collection(SharedStateCollection.Name)]
public sealed class GameManagerTests : IDisposable
{
    readonly PlayFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_world_and_the_held_tool_stay_off_until_its_first_frame_and_the_world_centres_on_the_tool()
    {
        Assert.Same(_f.Manager, GameManager.instance);
        Assert.False(_f.WorldRoot.ActiveSelf);
        Assert.False(_f.Axe.ActiveSelf);
        _f.Host.Step();
        Assert.True(_f.WorldRoot.ActiveInHierarchy);
        Assert.True(_f.Axe.ActiveInHierarchy);
        Assert.Same(_f.Axe, PlayerLookup.FromGameManager!());
        Assert.Same(_f.Axe, _f.World.Player);
        Assert.Contains(_f.World.ChunkMap, c => c.Transform.Position == Vector3.Zero);
    }

    [Fact]
    public void Disabling_it_stops_every_tween_without_completing_it()
    {
        _f.Start();
        var pulse = _f.Image("Gift", new Vector2(100, 100), new Vector2(50, 50));
        var fade = _f.Image("Fade", new Vector2(640, 360), new Vector2(1280, 720));
        // The fade starts transparent and inactive, so finding it active at the end shows that
        // DoFadeInOut switched it on and that no completion switched it off again.
        fade.GetComponent<UiImage>()!.color = new Color(0, 0, 0, 0);
        fade.SetActive(false);
        _f.Hud.fadeInOut = fade;
        bool acted = false;
        _f.Hud.PopupAnimate(pulse, addShiny: false, 1.5f);
        _f.Hud.DoFadeInOut(() => acted = true, 1f, 1f);
        // 0.2 s is well inside the 1 s fade-in, so the pulse and the fade are both still running:
        // two tweens.
        _f.Run(0.2f);
        Assert.Equal(2, Tweens.ActiveCount);
        var scale = pulse.Transform.LocalScale;

        _f.Manager.Enabled = false;
        Assert.Equal(0, Tweens.ActiveCount);
        _f.Run(2f);
        Assert.False(acted);
        Assert.Equal(scale, pulse.Transform.LocalScale);
        Assert.True(fade.ActiveSelf);   // killed mid-fade: nothing completes
    }

    [Fact]
    public void Leaving_the_scene_stops_every_tween_and_the_instance_stays_the_last_one_made()
    {
        _f.Start();
        _f.Hud.PopupAnimate(_f.Image("Gift", new Vector2(100, 100), new Vector2(50, 50)), false, 1.5f);
        _f.Host.Step();
        _f.Host.SwitchSceneNow(new Scene("Next"));
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Same(_f.Manager, GameManager.instance);
        Assert.True(_f.Manager.IsRemoved);
    }

    [Fact]
    public void A_missing_world_root_is_named_in_an_error_and_the_tool_still_starts()
    {
        var lines = new List<string>();
        // A named local function lets the finally block unsubscribe the same handler, even when an
        // assertion or a step throws.
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) lines.Add(text); }
        Log.Line += OnLine;
        try
        {
            _f.Manager.world = null;
            _f.Host.Step();
        }
        finally { Log.Line -= OnLine; }
        Assert.Contains(lines, l => l.Contains("GameManager on 'GameManager': no world root is set (world)"));
        Assert.True(_f.Axe.ActiveInHierarchy);
        Assert.False(_f.WorldRoot.ActiveSelf);
    }
}
