namespace Blockwell.Engine;

// The UI layer's state of this host: overlays, notice, canvases, focus, fonts and the text measurer.
public sealed partial class Host
{
    /// What the UI layer keeps for this host; the UI's static entry points reach it through <see cref="Current"/>,
    /// components through their object's host.
    internal UiState UiState { get; } = new();
}
