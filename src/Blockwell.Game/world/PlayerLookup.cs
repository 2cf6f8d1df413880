using Blockwell.Engine;

namespace Blockwell.Game;

/// Where the world manager finds the player that the game manager registered.
/// Connection point for the game manager: it sets <see cref="FromGameManager"/> to return
/// `GameManager.instance.player` (null while either is missing). Until then the world falls back
/// to the scene object tagged "Player".
public static class PlayerLookup
{
    /// The registration of the host running on this thread: reads as null when no host is running or none
    /// was made; setting it with no host running throws <see cref="InvalidOperationException"/>.
    public static Func<SceneObject?>? FromGameManager
    {
        get => WorldHostState.OfCurrent()?.FromGameManager;
        set => WorldHostState.ForCurrent().FromGameManager = value;
    }
}
