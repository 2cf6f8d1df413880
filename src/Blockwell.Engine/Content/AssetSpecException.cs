namespace Blockwell.Engine;

/// A fault in how an asset is asked for (a sprite's border or region); reported against the referring field.
internal sealed class AssetSpecException : Exception
{
    public AssetSpecException(string message) : base(message) { }
}
