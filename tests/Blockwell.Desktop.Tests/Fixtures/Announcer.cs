using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Fixtures;

/// Writes a log line at a given frame, optionally loads a scene then, and can stop game time at start.
public sealed class Announcer : Component
{
    public long atFrame = 1;
    public string text = "";
    public string loadScene = "";
    public bool freezeTime;
    public bool writeCoins;

    /// An operation for event bindings in test scenes.
    public void Say(string line) => Log.Info(line);

    protected override void OnStart()
    {
        if (freezeTime) Time.Scale = 0f;
        if (writeCoins) StoredSettings.SetInt("Coins", 77);
    }

    protected override void OnUpdate()
    {
        if (Time.FrameCount != atFrame) return;
        if (text.Length > 0) Log.Info(text);
        if (loadScene.Length > 0) Scenes.Load(loadScene);
    }
}
