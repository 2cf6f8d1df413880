namespace Blockwell.Engine;

// Input of this host: raw keys, mouse and touches, and the named axes and buttons read from them.
public sealed partial class Host
{
    /// This host's keyboard, mouse, touch and typed-text state (<see cref="Input"/> reads the running host's).
    internal InputState InputState { get; } = new();

    /// This host's named axes, buttons, key maps and wanted cursor lock (<see cref="VirtualInput"/>).
    internal VirtualInputState VirtualInputState { get; } = new();

    /// What a facade throws when it is asked to keep a value and no host runs on the calling thread.
    internal static InvalidOperationException NoHostRunning() => new("No host is running on this thread.");
}
