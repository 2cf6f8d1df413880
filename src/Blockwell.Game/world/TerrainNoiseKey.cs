using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Everything a chunk's terrain noise field depends on: the position sampled (the origin, or zero
/// when noise ignores position), the chunk size and the noise settings.
internal readonly record struct TerrainNoiseKey(Vector3 Position, Int3 Size, float Scale, Vector3 Offset, int Octaves);
