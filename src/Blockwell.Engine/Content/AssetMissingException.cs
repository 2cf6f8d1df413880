namespace Blockwell.Engine;

/// An asset file that is not in the content folder; the reader turns it into a message about the referring file.
internal sealed class AssetMissingException : Exception
{
    public AssetMissingException(string path) : base($"missing asset \"{path}\"") { AssetPath = path; }

    public string AssetPath { get; }
}
