namespace Blockwell.Game;

/// One kind of block in the catalogue; its index in the world manager's list is its block id.
public sealed class BlockDef
{
    public string name = null!;
    public bool useGravity;
    public bool isTranslucent;
    public bool isTransparent;
    public int materialIndex;
    public float timeToDestroyParticles = 3.0f;
    public List<string> tags = new();
    /// Atlas tile per face: 0 bottom, 1 top, 2 +x, 3 −x, 4 +z, 5 −z.
    public List<int> tiles = new();
}
