namespace Blockwell.Engine;

// The sound this host plays.
public sealed partial class Host
{
    /// This host's audio device and sound switches (<see cref="Audio"/> reads the running host's).
    internal AudioState AudioState { get; } = new();
}
