using System.Collections;
using Blockwell.Game.Tests.world;

namespace Blockwell.Game.Tests.player;

/// Flat test ground: bedrock at y 0, stone up to y 6 and grass at y 7, so the ground's top face lies at
/// y = 8; every chunk the world makes is this ground, built in its first frame.
public sealed class FlatChunk : Chunk
{
    public const int GroundTop = 8;

    public override IEnumerator GenerateChunk()
    {
        CoroutinesRunning++;
        try
        {
            var s = World.currentWorld!.chunkSize;
            map = new int[s.x, s.y, s.z];
            for (int x = 0; x < s.x; x++)
                for (int z = 0; z < s.z; z++)
                    for (int y = 0; y < GroundTop; y++)
                        map[x, y, z] = y == 0 ? WorldFixture.Bedrock : y < GroundTop - 1 ? WorldFixture.Stone : WorldFixture.Grass;
            ResetChunkInternal();
            GenerateMeshDataInternal();
            GenerateChunkMeshInternal();
        }
        finally { CoroutinesRunning--; }
        yield break;
    }
}
