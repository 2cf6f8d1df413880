using Blockwell.Engine;

namespace Blockwell.Game;

/// Loads a named scene a fixed delay of game time after its scene starts, for scenes that only show something briefly.
public sealed class DummySceneLoader : Component
{
    [SceneName] public string sceneToLoad = "";
    [ContentRange(0, 3600)] public float delayInSeconds = 2f;

    protected override void OnStart() => CallLater(nameof(LoadNextScene), delayInSeconds);

    void LoadNextScene()
    {
        if (string.IsNullOrEmpty(sceneToLoad))
        {
            Log.Warning("Scene name to load is empty!");
            return;
        }
        Scenes.Load(sceneToLoad);
    }
}
