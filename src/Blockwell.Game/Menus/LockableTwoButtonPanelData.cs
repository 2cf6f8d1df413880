using Blockwell.Engine;

namespace Blockwell.Game;

/// One wizard panel with two choices whose second choice stays locked until a rewarded advertisement pays.
public sealed class LockableTwoButtonPanelData
{
    /// Number of the wizard panel that holds the two buttons; also the suffix of its stored unlock key.
    [ContentRange(0, 1000)] public int panelIndex;
    /// The free choice.
    public UiButton? firstButton;
    /// The choice that is locked until unlocked by a rewarded advertisement.
    public UiButton? secondButton;
}
