using Blockwell.Engine;

namespace Blockwell.Game;

/// Where the world manager finds the player that the game manager registered.
/// Connection point for the game manager: it sets <see cref="FromGameManager"/> to return
/// `GameManager.instance.player` (null while either is missing). Until then the world falls back
/// to the scene object tagged "Player".
public static class PlayerLookup
{
    public static Func<SceneObject?>? FromGameManager;
}
