namespace Blockwell.Engine;

// What this host's drawn things share: the count of live resources and the particles' generator.
public sealed partial class Host
{
    /// Run-time resources made while this host ran and not released yet.
    internal ResourceTally ResourceTally { get; } = new();

    /// The generator of this host's particle bursts.
    internal ParticleRandom ParticleRandom { get; } = new();
}
