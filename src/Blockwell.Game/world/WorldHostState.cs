using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// What the world's static entry points keep for one host: the game manager's player registration
/// (<see cref="PlayerLookup.FromGameManager"/>) and the listeners of the chunks' bounds boxes
/// (<see cref="Chunk.GizmoBox"/>). A new host starts with none of either.
internal sealed class WorldHostState
{
    public Func<SceneObject?>? FromGameManager;
    public Action<Vector3, Vector3, Color>? GizmoBox;

    /// The state of the host running on this thread, or null when there is none or it has none yet (readers).
    public static WorldHostState? OfCurrent() => Host.Current?.GetService<WorldHostState>();

    /// The state of the host running on this thread, made on first use; throws when no host is running (writers).
    public static WorldHostState ForCurrent()
    {
        var host = Host.Current ?? throw new InvalidOperationException("No host is running on this thread.");
        var state = host.GetService<WorldHostState>();
        if (state == null) host.SetService(state = new WorldHostState());
        return state;
    }
}
