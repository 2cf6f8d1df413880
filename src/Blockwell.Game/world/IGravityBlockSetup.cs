namespace Blockwell.Game;

/// What the world manager hands a new falling block: the id of the block it carries.
/// The falling-block component implements it.
public interface IGravityBlockSetup
{
    void Setup(int block);
}
