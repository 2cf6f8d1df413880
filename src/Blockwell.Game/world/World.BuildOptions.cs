namespace Blockwell.Game;

// How this world builds its chunks, where tests and benchmarks compare one way with another. Each world has
// its own, so worlds of two hosts never see each other's choice.
public sealed partial class World
{
    /// Off only for comparisons with the plain one-chunk-after-another build (tests, benchmarks).
    internal bool BatchStartupBuild { get; set; } = true;

    /// Cores the start-up build may use: the main thread and this many less one workers (−1: all of the machine's).
    internal int StartupParallelism { get; set; } = -1;

    /// Whether meshes are built eight cells or rows at a time where the processor allows (AVX2); off works
    /// cell by cell and row by row (tests run both).
    internal bool VectorRows { get; set; } = true;
}
