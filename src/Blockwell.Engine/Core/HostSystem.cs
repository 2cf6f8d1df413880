namespace Blockwell.Engine;

/// One system of a host: its name, the frame stage its step takes, and how it attaches to a new host
/// (it sets up its per-host state and returns the step the host runs at that stage every frame).
public sealed class HostSystem
{
    readonly Func<Host, Action> _attach;

    public HostSystem(string name, FrameStage stage, Func<Host, Action> attach)
    {
        Name = name;
        Stage = stage;
        _attach = attach;
    }

    /// What the system is, in plain words ("physics", "tweens").
    public string Name { get; }

    /// The point of the frame where its step runs.
    public FrameStage Stage { get; }

    internal Action Attach(Host host) => _attach(host);

    public override string ToString() => $"{Name} ({Stage})";
}
