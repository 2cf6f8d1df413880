namespace Blockwell.Game.Tests;

/// Test classes that reach what the whole process shares run one at a time, after the classes that run in
/// parallel: the game's singletons and static fields (the current world and its block ids, the game manager, the
/// UI manager, the ad manager and the free-mode ad, the remote-flags holder, the main-thread dispatcher, the kept
/// sound names), whether a test sets them, builds what sets them (a world, a game scene, a menu, an ad kit) or
/// runs game code that reads them; and the spare pools of chunk storage, which every host shares.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "Shared state";
}
