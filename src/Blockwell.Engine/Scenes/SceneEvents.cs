namespace Blockwell.Engine;

/// One host's scene notices (see <see cref="Scenes.ActiveChanged"/> and <see cref="Scenes.LoadFailed"/>).
public sealed class SceneEvents
{
    /// Raised on the main thread after the active scene changed, with the old and the new scene's names.
    public event Action<string, string>? ActiveChanged;

    /// Raised when a scene file fails to load during play; without listeners the message is logged as an error.
    public event Action<SceneFileException>? LoadFailed;

    internal void RaiseActiveChanged(string old, string next) => ActiveChanged?.Invoke(old, next);

    internal void ReportFailure(SceneFileException e)
    {
        var listeners = LoadFailed;
        if (listeners != null) listeners(e);
        else Log.Error(e.Message);
    }
}
