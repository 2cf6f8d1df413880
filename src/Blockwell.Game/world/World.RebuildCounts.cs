namespace Blockwell.Game;

// What the last step's chunk rebuilds were: how many redid only their edited rows, how many were built in
// full, and the milliseconds each kind took (read by the flight benchmark to explain slow frames).
public sealed partial class World
{
    internal int StepRebuildsInPlace { get; private set; }
    internal int StepRebuildsFull { get; private set; }
    internal double StepRebuildInPlaceMs { get; private set; }
    internal double StepRebuildFullMs { get; private set; }
    internal int StepRefreshPasses { get; private set; }

    internal void CountRebuild(bool inPlace, double ms)
    {
        if (inPlace)
        {
            StepRebuildsInPlace++;
            StepRebuildInPlaceMs += ms;
        }
        else
        {
            StepRebuildsFull++;
            StepRebuildFullMs += ms;
        }
    }

    internal void CountRefreshPass() => StepRefreshPasses++;

    /// Full rebuilds whose chunk kept no record of its last build (its lists were lent or given up).
    internal int StepRebuildsWithoutRecord { get; private set; }

    internal void CountRebuildWithoutRecord() => StepRebuildsWithoutRecord++;

    void ResetRebuildCounts()
    {
        StepRebuildsInPlace = StepRebuildsFull = StepRefreshPasses = StepRebuildsWithoutRecord = 0;
        StepRebuildInPlaceMs = StepRebuildFullMs = 0;
    }
}
