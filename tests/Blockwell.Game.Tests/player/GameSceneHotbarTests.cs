using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// The hotbar as the game scene has it: every placeable block of the catalogue with the cooker among them,
/// each slot showing a tile of the terrain atlas.
[Collection(SharedStateCollection.Name)]
public sealed class GameSceneHotbarTests : IDisposable
{
    readonly GameSceneRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_scene_hotbar_offers_the_cooker_and_its_key_makes_it_the_block_to_place()
    {
        var bar = Scene.Find("Canvas/Hotbar")!.GetComponent<Hotbar>()!;
        var world = World.currentWorld!;
        int cooker = world.FindBlockDefByName("Cooker");
        int slot = Enumerable.Range(0, bar.Count).Single(i => bar.BlockAt(i) == cooker);
        Assert.All(Enumerable.Range(0, bar.Count), i => Assert.NotNull(bar.icons[i].sprite));
        _run.Key(Key.D1 + slot);
        Assert.Equal(cooker, _run.Player.GetComponent<WorldInteractor>()!.placeBlock);
        Assert.DoesNotContain(_run.Lines, l => l.Level == LogLevel.Error);
    }
}
