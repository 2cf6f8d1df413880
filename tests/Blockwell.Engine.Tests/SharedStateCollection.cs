namespace Blockwell.Engine.Tests;

/// Tests that see what the whole process shares run one at a time, after the tests that run in parallel: those
/// that fill, empty or count the spare pools (one set of pools serves every host; a buffer another test took or
/// gave back meanwhile would change what they see), and those that measure the process's memory or time a frame
/// to the millisecond (other tests' collections and threads would show in the figures).
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection
{
    public const string Name = "Shared state";
}
