/*
 * Checks the band of light that ShineEffect moves across a UI image by reading the shine values of
 * the one draw item the fixture produces. The band starts when the component is added and travels
 * from -width to 1 + width over the duration; a frame lasts 0.1 s.
 */
using Blockwell.Engine.Tests.UI;

namespace Blockwell.Engine.Tests.Effects;

public sealed class ShineEffectTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly SceneObject _obj;

    public ShineEffectTests() => _obj = _ui.CentredImage("Popup");

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Collects the draw items afresh on each call, so it shows the state after the latest Step.
    /// </summary>
    UiDrawItem Item() => Assert.Single(_ui.DrawItems());

    [Fact]
    public void The_band_sweeps_across_the_image_once_and_loops_when_asked()
    {
        var shine = _obj.AddComponent<ShineEffect>();
        shine.brightness = 0.5f;
        shine.duration = 1f;
        shine.width = 0.2f;
        shine.loopDelay = 0.5f;
        Assert.Equal((-0.2f, 0.2f, 0.5f), (Item().shinePosition, Item().shineWidth, Item().shineBrightness));
        _ui.Host.Step(5);                      // half way (0.1 s frames)
        // The path from -0.2 to 1.2 is 1.4 long, so half of it gives -0.2 + 0.7 = 0.5.
        Assert.Equal(0.5f, Item().shinePosition, 3);
        _ui.Host.Step(5);
        Assert.False(shine.IsPlaying);         // one sweep without looping
        Assert.Equal(0f, Item().shineBrightness);

        shine.loop = true;
        shine.Play();
        _ui.Host.Step(12);                     // sweep (1 s), then waiting (0.2 of 0.5 s): band off the image
        Assert.True(shine.IsPlaying);
        Assert.Equal(1.2f, Item().shinePosition, 3);
        _ui.Host.Step(4);                      // next sweep, 0.1 s in
        // 1.6 s have passed and a cycle takes 1 + 0.5 s, so the band is 0.1 s in: -0.2 + 0.14 =
        // -0.06.
        Assert.Equal(-0.06f, Item().shinePosition, 3);
    }

    [Fact]
    public void Disabling_hides_the_band_and_enabling_plays_it_from_the_start()
    {
        var shine = _obj.AddComponent<ShineEffect>();
        shine.loop = true;
        _ui.Host.Step(3);
        shine.Enabled = false;
        Assert.Equal(0f, Item().shineBrightness);
        _ui.Host.Step(3);
        shine.Enabled = true;
        // Three frames had already moved the band, so being back at -width means a restart, not a
        // resumed sweep.
        Assert.Equal(-shine.width, Item().shinePosition, 4);
        Assert.Equal(1f, Item().shineBrightness);
    }

    [Fact]
    public void The_sweep_follows_game_time_unless_set_to_real_time()
    {
        var shine = _obj.AddComponent<ShineEffect>();
        Time.Scale = 0f;
        _ui.Host.Step(5);
        Assert.Equal(-shine.width, Item().shinePosition, 4);
        shine.realTime = true;
        _ui.Host.Step(5);
        // The midpoint is 0.5 for any width, so five frames reach it only with a duration of 1 s
        // and none of the frozen time counted.
        Assert.Equal(0.5f, Item().shinePosition, 3);
    }
}
