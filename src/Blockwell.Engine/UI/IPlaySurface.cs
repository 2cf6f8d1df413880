namespace Blockwell.Engine;

/// Marks a UI control that is part of play rather than a cover over it (the full-screen look pad): a pointer
/// on it still reaches the world, and it never counts as something covering play.
public interface IPlaySurface
{
}
