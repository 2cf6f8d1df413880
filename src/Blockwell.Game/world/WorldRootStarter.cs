using Blockwell.Engine;

namespace Blockwell.Game;

/// Activates the world root once its own first frame begins. A stand-in for the game manager,
/// which takes over this duty when it joins the game scene (remove this component from the scene then).
public sealed class WorldRootStarter : Component
{
    public SceneObject? worldRoot;

    protected override void OnStart() => worldRoot?.SetActive(true);
}
