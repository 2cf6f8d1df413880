using Blockwell.Engine;

namespace Blockwell.Game.Tests.Gameplay;

/// Counts how often its object is activated.
public sealed class EnableProbe : Component
{
    public int enables;
    protected override void OnEnable() => enables++;
}
