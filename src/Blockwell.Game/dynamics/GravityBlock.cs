using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// A falling block: a textured cube under rigid-body physics that carries one block id and writes it back
/// into the grid of the chunk it is in once it comes to rest or touches a chunk, then removes itself.
public sealed class GravityBlock : Component, IGravityBlockSetup
{
    [ContentRange(-1, 65535)] public int block = -1;
    public Material? t_material;
    public Rigidbody? t_Rigidbody;
    public MeshRenderer? t_Renderer;

    // Set once the block has been written back (or dropped): later contacts and checks of this frame do nothing.
    bool t_settled;

    /// Called by the spawner right after the copy is made: takes the block's look from its bottom tile.
    public void Setup(int block)
    {
        t_Rigidbody = GetComponent<Rigidbody>();
        t_Renderer = GetComponent<MeshRenderer>();
        this.block = block;
        var w = World.currentWorld;
        if (w == null) return;
        var def = w.blockDefs[block];
        var t = def.tiles[0];
        t_material?.Release();
        t_material = new Material(w.materials[def.materialIndex])
        {
            TextureScale = new Vector2(0.25f, 0.25f),
            TextureOffset = new Vector2(t % 4 * 0.25f, t / 4 * 0.25f),
        };
        if (t_Renderer != null) t_Renderer.Material = t_material;
    }

    protected override void OnUpdate()
    {
        if (t_Rigidbody != null && t_Rigidbody.velocity.Length() == 0) PlaceBlock();
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Tag == "Chunk") PlaceBlock();
    }

    /// Writes the block into the cell it has landed in, in the chunk at its position, and removes the falling block.
    /// Outside every chunk it carries on falling.
    public void PlaceBlock()
    {
        if (t_settled) return;
        var w = World.currentWorld;
        var position = Transform.Position;
        var chunk = w?.TryGetChunk(position);
        if (chunk == null) return;
        var d = position - chunk.Transform.Position + new Vector3(0, 0.5f, 0);
        var cell = new Int3((int)MathF.Floor(d.X), (int)MathF.Floor(d.Y), (int)MathF.Floor(d.Z));
        // A block id of -1 (never set up) is not a block kind: nothing is written.
        if (block >= 0) chunk.InsertBlockAt(cell, block, true, -1);
        t_settled = true;
        Scene.Remove(Object);
    }

    /// Whether the block has been written back (or dropped) and waits for its removal at the end of the frame.
    public bool IsSettled => t_settled;

    protected override void OnRemove()
    {
        t_material?.Release();
        t_material = null;
    }
}
