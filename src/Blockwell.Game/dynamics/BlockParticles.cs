using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// A burst of break particles textured like a block's side; removes itself after a set time.
public sealed class BlockParticles : Component, IBlockParticlesSetup
{
    [ContentRange(-1, 65535)] public int block = -1;
    public Material? t_material;
    public ParticleSystem? t_Renderer;

    /// Called by the spawner right after the copy is made; timeToAutoDestroy is in seconds of game time.
    public void Setup(int block, float timeToAutoDestroy)
    {
        t_Renderer = GetComponent<ParticleSystem>();
        this.block = block;
        var w = World.currentWorld;
        if (w != null)
        {
            var def = w.blockDefs[block];
            var t = def.tiles[2];
            t_material?.Release();
            t_material = new Material(w.materials[def.materialIndex])
            {
                TextureScale = new Vector2(0.1f, 0.1f),
                TextureOffset = new Vector2(t % 4 * 0.25f, t / 4 * 0.25f),
            };
            if (t_Renderer != null) t_Renderer.material = t_material;
        }
        Scene.Remove(Object, timeToAutoDestroy);
    }

    protected override void OnRemove()
    {
        t_material?.Release();
        t_material = null;
    }
}
