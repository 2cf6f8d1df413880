namespace Blockwell.Desktop.Tests;

/// Test classes that run the game run one at a time, after the tests that run in parallel. In this process (a
/// session at its start scene, the program's entry point), the game's scenes set its singletons and static fields
/// (the current world, the game manager, the ad manager, ...), which every host in the process shares, and the
/// entry point writes to the process's standard error. As a child process, the built game takes every core for its
/// start-up, and these tests wait for it within time limits: beside the parallel tests they would wait on a full machine.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "Shared state";
}
