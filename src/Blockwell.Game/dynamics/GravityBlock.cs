using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// A falling block: a textured cube under rigid-body physics that carries one block id and writes it back
/// into the grid of the chunk it is in once it comes to rest or touches a chunk, then removes itself.
public sealed partial class GravityBlock : Component, IGravityBlockSetup
{
    [ContentRange(-1, 65535)] public int block = -1;
    public Material? t_material;
    public Rigidbody? t_Rigidbody;
    public MeshRenderer? t_Renderer;

    // Set once the block has been written back (or dropped): later contacts and checks of this frame do nothing.
    bool t_settled;
    // The physics step count when the block was made. A body that no step has moved yet reads a speed of zero
    // without being at rest (physics steps every 0.02 s, frames last 1/60 s: one frame in six has no step).
    long t_madeAtStep = -1;
    PhysicsWorld? t_physics;

    /// Called by the spawner right after the copy is made: takes the block's look from its bottom tile.
    public void Setup(int block)
    {
        t_Rigidbody = GetComponent<Rigidbody>();
        t_Renderer = GetComponent<MeshRenderer>();
        this.block = block;
        t_physics = PhysicsWorld.Current;
        t_madeAtStep = t_physics?.StepCount ?? -1;
        t_fromHeight = (int)MathF.Floor(Transform.Position.Y);
        t_flightTime = 0;
        var w = World.currentWorld;
        if (w == null) return;
        Follow(w);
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
        if (t_Rigidbody != null && HasBeenStepped && t_Rigidbody.velocity.Length() == 0) PlaceBlock();
    }

    /// Whether a physics step has run since the block was made, so a speed of zero means it has come to rest.
    public bool HasBeenStepped => (t_physics ??= PhysicsWorld.Current) is { } physics && physics.StepCount > t_madeAtStep;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Tag == "Chunk") PlaceBlock();
    }

    /// Writes the block into the cell it has landed in, in the chunk at its position, and removes the falling block.
    /// Outside every chunk it carries on falling.
    public void PlaceBlock() => SettleNow();

    /// Settles the block now, wherever it is (saving a world settles the blocks still in flight this way): it is
    /// written into its landing cell in the chunk at its position, or, when that cell is filled, into the first air
    /// cell above it in the same column; then the falling block is removed. False, and it carries on falling, when
    /// no chunk holds its position.
    public bool SettleNow()
    {
        if (t_settled) return true;
        var w = World.currentWorld;
        var position = Transform.Position;
        var chunk = w?.TryGetChunk(position);
        if (w == null || chunk == null) return false;
        var d = position - chunk.Transform.Position + new Vector3(0, 0.5f, 0);
        var cell = new Int3((int)MathF.Floor(d.X), (int)MathF.Floor(d.Y), (int)MathF.Floor(d.Z));
        // A block id of -1 (never set up) is not a block kind: nothing is written.
        if (block >= 0)
        {
            var top = w.chunkSize.y;
            var y = Math.Max(cell.y, 0);
            while (y < top && chunk.GetBlockAt(cell.x, y, cell.z) != World.airDef) y++;
            if (y < top) chunk.InsertBlockAt(new Int3(cell.x, y, cell.z), block, true, -1);
            else Log.Warning($"Falling block '{Object.Path}': no air cell left above ({cell.x}, {cell.y}, {cell.z}) in chunk '{chunk.Object.Path}'; block {block} is lost.");
        }
        t_settled = true;
        Scene.Remove(Object);
        return true;
    }

    /// Whether the block has been written back (or dropped) and waits for its removal at the end of the frame.
    public bool IsSettled => t_settled;

    protected override void OnRemove()
    {
        Unfollow();
        t_material?.Release();
        t_material = null;
    }
}
