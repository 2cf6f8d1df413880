namespace Blockwell.Engine;

/// A fault in how an asset is asked for (a sprite's border or region); reported against the referring field.
internal sealed class AssetRequestException : Exception
{
    public AssetRequestException(string message) : base(message) { }
}
