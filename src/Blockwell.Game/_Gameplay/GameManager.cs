using Blockwell.Engine;

namespace Blockwell.Game;

/// The game scene's manager: holds what the player's interaction needs (the world root, the world
/// interaction, the crack sprite, the face marker, the held tool), switches the world and the held tool on
/// when the scene's first frame begins, and stops every tween when it goes away. The game-flow buttons
/// (pause, restart, home, watch a video) are operations of this class too, kept in their own file.
public sealed partial class GameManager : Component
{
    /// The game manager created last.
    public static GameManager? instance;

    public SceneObject? world;
    public WorldInteractor? worldInteractor;
    public SpriteRenderer? crack;
    public MiniPlayer? player;
    public SceneObject? placeCube;
    bool isPause = false;

    /// Whether the pause button has paused the game.
    internal bool IsPause => isPause;

    static readonly Func<SceneObject?> RegisteredPlayer = () => instance?.player?.Object;

    protected override void OnCreate()
    {
        instance = this;
        // The world manager centres its start-up area on the held tool it finds here.
        PlayerLookup.FromGameManager = RegisteredPlayer;
    }

    protected override void OnStart()
    {
        if (world != null) world.SetActive(true);
        else Log.Error($"GameManager on '{Object.Path}': no world root is set (world); the world will not start.");
        if (player != null) player.Object.SetActive(true);
        else Log.Error($"GameManager on '{Object.Path}': no held tool is set (player).");
        OnStartRequests();
    }

    /// Requests the game-flow part makes once the world and the held tool are on (the advertising request).
    partial void OnStartRequests();

    protected override void OnDisable() => Tweens.KillAll(complete: false);
}
