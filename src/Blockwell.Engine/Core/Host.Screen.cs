namespace Blockwell.Engine;

// The view this host draws to.
public sealed partial class Host
{
    /// This host's view size, reserved edges and display scale (<see cref="Screen"/> reads the running host's).
    internal ScreenState ScreenState { get; } = new();
}
