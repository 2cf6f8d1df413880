namespace Blockwell.Engine;

/// Settings assets by name: "AdsData" is content/resources/AdsData.json, read into T.
public static class Resources
{
    /// The settings asset named name, or null when there is none (a damaged one is logged as an error).
    public static T? Load<T>(string name) where T : class
    {
        var path = $"resources/{name}.json";
        if (string.IsNullOrWhiteSpace(name) || !Assets.Exists(path)) return null;
        try { return Assets.Load<T>(path); }
        catch (SceneFileException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
