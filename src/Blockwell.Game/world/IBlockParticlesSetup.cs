namespace Blockwell.Game;

/// What the world manager hands a new break-particle burst: the block's id and its lifetime in seconds.
/// The particle-burst component implements it.
public interface IBlockParticlesSetup
{
    void Setup(int block, float timeToAutoDestroy);
}
