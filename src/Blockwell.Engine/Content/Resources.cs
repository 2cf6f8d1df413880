namespace Blockwell.Engine;

/// Settings assets by name: "AdsData" is content/resources/AdsData.json, read into T.
public static class Resources
{
    /// The settings asset named name, or null when there is none. A damaged one is a content fault like a
    /// scene's: it is reported through <see cref="Scenes.LoadFailed"/> (the desktop run ends with code 3),
    /// or logged as an error when nothing listens, and null is returned.
    public static T? Load<T>(string name) where T : class
    {
        var path = $"resources/{name}.json";
        if (string.IsNullOrWhiteSpace(name) || !Assets.Exists(path)) return null;
        try { return Assets.Load<T>(path); }
        catch (SceneFileException e)
        {
            Scenes.ReportFailure(e);
            return null;
        }
    }
}
