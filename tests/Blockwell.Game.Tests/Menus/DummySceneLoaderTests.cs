/*
 * Checks when DummySceneLoader leaves the "Menu" scene for its target. The content folder is
 * created before the host starts, since the scenes are read from it, and each step advances game
 * time by 0.1 seconds, so delays can be counted in frames.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests.Menus;

[Collection(SharedStateCollection.Name)]
public sealed class DummySceneLoaderTests : IDisposable
{
    readonly FlowContent _content = new();
    readonly Host _host = new() { RethrowHookExceptions = true, FixedStep = 0.1f };

    public DummySceneLoaderTests() => Scenes.Start(_host, "Menu");

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    DummySceneLoader Loader(string scene)
    {
        var loader = new SceneObject("Loader").AddComponent<DummySceneLoader>();
        loader.sceneToLoad = scene;
        return loader;
    }

    [Fact]
    public void The_default_delay_loads_the_scene_two_game_seconds_after_the_scene_starts()
    {
        Loader("Target");
        _host.Step();          // first frame: the delayed call is scheduled at game time 0.1
        // Brings game time to 2.0. The call is due at 0.1 + 2 = 2.1, which only the next step
        // reaches.
        for (int i = 0; i < 19; i++) _host.Step();
        Assert.Equal("Menu", Scenes.ActiveName);
        _host.Step();
        Assert.Equal("Target", Scenes.ActiveName);
    }

    [Fact]
    public void With_the_time_scale_at_zero_it_never_loads()
    {
        Loader("Target");
        Time.Scale = 0f;
        for (int i = 0; i < 100; i++) _host.Step();
        Assert.Equal("Menu", Scenes.ActiveName);
        Time.Scale = 1f;
        // The 100 frozen frames added nothing to the delay, so it still needs its full two
        // seconds; 21 steps cover them.
        for (int i = 0; i < 21; i++) _host.Step();
        Assert.Equal("Target", Scenes.ActiveName);
    }

    [Fact]
    public void An_empty_scene_name_only_warns()
    {
        var loader = Loader("");
        // Set before the first step, because the delay is read when that frame schedules the call.
        loader.delayInSeconds = 0.5f;
        for (int i = 0; i < 10; i++) _host.Step();
        Assert.Equal("Menu", Scenes.ActiveName);
        Assert.Equal(new[] { (LogLevel.Warning, "Scene name to load is empty!") },
            _content.Lines.Where(l => l.Level != LogLevel.Info));
    }
}
