namespace Blockwell.Engine.Tests.Content.Fixtures;

/// A settings asset read from resources/.
public sealed class ProbeSettings
{
    public string appId = "";
    public bool testMode;
    public List<string> keys = new();
}
