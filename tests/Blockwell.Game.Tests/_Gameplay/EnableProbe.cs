using Blockwell.Engine;

namespace Blockwell.Game.Tests._Gameplay;

/// Counts how often its object is activated.
public sealed class EnableProbe : Component
{
    public int enables;
    protected override void OnEnable() => enables++;
}
