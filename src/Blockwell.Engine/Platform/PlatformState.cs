namespace Blockwell.Engine;

/// The platform services one host uses (see <see cref="Platform"/>): the desktop's on a run of the game, a test's
/// switchable stand-in in tests. Set before the host is built, they are the ones that host takes over.
public sealed class PlatformState
{
    IPlatformServices _services = new OfflinePlatformServices();

    /// The services in use; never null.
    public IPlatformServices Services
    {
        get => Volatile.Read(ref _services);
        set => Volatile.Write(ref _services, value ?? throw new ArgumentNullException(nameof(value)));
    }
}
