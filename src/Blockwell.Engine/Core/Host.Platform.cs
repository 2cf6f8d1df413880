namespace Blockwell.Engine;

// The operating system's services as this host sees them.
public sealed partial class Host
{
    /// This host's platform services (<see cref="Platform"/> uses them on threads where this host is current).
    public PlatformState PlatformState { get; private set; } = null!;
}
