using Blockwell.Engine;

namespace Blockwell.Game;

/// A per-block record of the catalogue's vocabulary: which kind, whether it glows, its tint.
public sealed class BlockInfo
{
    public int blockDef = -1;
    public bool isLightSource;
    public Color color = new(1, 1, 1, 1);
}
