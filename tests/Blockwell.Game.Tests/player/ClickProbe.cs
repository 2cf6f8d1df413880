using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// Counts the calls a scene binding makes.
public sealed class ClickProbe : Component
{
    public int clicks;
    public void Clicked() => clicks++;
}
