namespace Blockwell.Engine;

/// How many run-time resources one host made and has not released yet (<see cref="EngineResource.LiveCount"/>).
/// A resource counts against the host that was running when it was made, whichever thread releases it.
internal sealed class ResourceTally
{
    int _live;

    public int Live => Volatile.Read(ref _live);

    public void Add() => Interlocked.Increment(ref _live);

    public void Remove() => Interlocked.Decrement(ref _live);
}
