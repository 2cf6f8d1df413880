using System.Numerics;

namespace Blockwell.Game;

/// What the chunk index needs of a terrain or cloud chunk: its origin, cached against moves.
internal interface IChunkCell
{
    /// The world position of the chunk's scene object (its minimum corner).
    Vector3 Origin { get; }
    /// Bumped when the origin changes.
    int OriginVersion { get; }
    bool IsGone { get; }
    /// Raised once when the chunk (or its object) is removed.
    event Action? Removed;
}
