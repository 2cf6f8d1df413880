using Blockwell.Engine;

namespace Blockwell.Game;

/// Shows the MREC while its object is enabled; each enabling is one show request (and counts towards the cap).
public sealed class MedRect : Component
{
    protected override void OnEnable() => AdsManager.Instance?.ShowMREC();

    protected override void OnDisable() => AdsManager.Instance?.HideMREC();
}
