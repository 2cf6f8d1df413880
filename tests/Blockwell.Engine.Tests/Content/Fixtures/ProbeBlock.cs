namespace Blockwell.Engine.Tests.Content.Fixtures;

/// A plain record, as the game's block definitions are.
public sealed class ProbeBlock
{
    public string name = "";
    public int id;
    public bool useGravity;
    public Color tint = Color.White;
    public ProbeBlock? next;
}
