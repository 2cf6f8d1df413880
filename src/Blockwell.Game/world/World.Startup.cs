/*
 * Builds the terrain and cloud chunks around the player before play begins.
 * GenerateWorldAroundPlayer readies the catalogue, the centre and the noise, then CreateArea
 * copies a template for each empty lattice cell and either hands the chunk to a StartupBatch or
 * generates it on the spot. WaitForWorldLoad, started afterwards as a routine, only watches the
 * chunks' running routines and logs when they are done. The per-frame step reuses ReseedNoise and
 * the two Create methods.
 */
using System.Collections;
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// Start-up: the area built before the first frame, the noise re-seeding and the load wait.
public sealed partial class World
{
    /// <summary>
    /// The offset grows with the square of the scale: at scale 64 the random vector is multiplied
    /// by 4096.
    /// </summary>
    void ReseedNoise()
    {
        noiseScale = Rng.Range(32, 128);
        var v = Rng.InsideUnitSphere;
        noiseOffset = v * noiseScale * noiseScale;
    }

    /// How long this world's last start-up area took to build, in milliseconds (read by the cold-start benchmark).
    internal double LastStartupAreaMs { get; private set; }

    public void GenerateWorldAroundPlayer()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Comes before any chunk is made, so the block ids are set by the time terrain is
        // generated.
        InitWorld();
        if (player == null)
        {
            // Asked only when no player is set yet; a registered player takes precedence over the
            // search by tag.
            var registered = PlayerLookup.FromGameManager?.Invoke();
            player = registered ?? Scene.FindWithTag("Player");
        }
        var c = player != null ? player.Transform.Position : Transform.Position;
        // Has to precede CreateArea, so that the whole area is built from one set of noise values.
        if (randomNoise) ReseedNoise();

        var batch = BatchStartupBuild ? new StartupBatch(StartupParallelism) : null;
        try { CreateArea(c, batch); }
        finally
        {
            // Also after a failure part way, so that no stage of the batch outlives this call.
            batch?.Build();
        }
        // An exception from the build skips this line, so the figure then stays that of the last
        // completed build.
        LastStartupAreaMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    // The chunks around c that do not exist yet, terrain and clouds, handed to the batch or built at once.
    void CreateArea(Vector3 c, StartupBatch? batch)
    {
        // With the defaults this reaches 2 * 32 = 64 each way, so 128 / 16 = 8 chunks per axis and
        // 64 in all.
        float m = initialFOVMultiplier;
        for (float x = c.X - m * playerFOV.x; x < c.X + m * playerFOV.x; x += chunkSize.x)
        {
            for (float z = c.Z - m * playerFOV.y; z < c.Z + m * playerFOV.y; z += chunkSize.z)
            {
                // Floor keeps negative positions on the lattice: x = -5 at size 16 gives -16,
                // where a plain integer cast would give 0.
                var origin = new Int3((int)MathF.Floor(x / chunkSize.x) * chunkSize.x, 0,
                    (int)MathF.Floor(z / chunkSize.z) * chunkSize.z);
                if (TryGetChunk(origin) == null)
                {
                    var chunk = CreateChunk(origin.ToVector3());
                    if (chunk != null)
                    {
                        chunk.LoadStoredGrid(ChunkStore);   // a saved world's chunk keeps its stored grid
                        if (batch != null) { chunk.InitComponents(); batch.AddTerrain(chunk); }
                        else chunk.GenerateChunkSync();
                        // Listed only after the hand-over or the direct build, so position lookups
                        // do not find a chunk during its own GenerateChunkSync.
                        AddChunk(chunk);
                    }
                }
                // The lookup goes by x and z alone, so an origin with y = 0 still finds clouds
                // placed at cloudsHeight.
                if (!disableClouds && TryGetCloudsChunk(origin) == null)
                {
                    var clouds = CreateCloudsChunk(new Vector3(origin.x, cloudsHeight, origin.z));
                    if (clouds != null)
                    {
                        if (batch != null) { clouds.InitComponents(); batch.AddClouds(clouds); }
                        else clouds.GenerateChunkSync();
                        AddCloudsChunk(clouds);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Returns null after logging when the template or its Chunk component is missing. The caller
    /// must pass a non-null result to AddChunk, or lookups will not find it.
    /// </summary>
    Chunk? CreateChunk(Vector3 origin)
    {
        if (chunkPrefab == null)
        {
            Log.Error($"World '{Object.Path}': no chunk template is set (chunkPrefab); no terrain can be built.");
            return null;
        }
        var copy = Scene.Copy(chunkPrefab, origin, Quaternion.Identity, Object);
        var chunk = copy.GetComponent<Chunk>();
        if (chunk == null)
        {
            Log.Error($"World '{Object.Path}': the chunk template '{chunkPrefab.Name}' carries no Chunk component.");
            // Without this the useless copy would stay in the scene under the world's object.
            Scene.Remove(copy);
        }
        return chunk;
    }

    CloudsChunk? CreateCloudsChunk(Vector3 origin)
    {
        if (cloudsChunkPrefab == null)
        {
            Log.Error($"World '{Object.Path}': no cloud chunk template is set (cloudsChunkPrefab); no clouds can be built.");
            return null;
        }
        var copy = Scene.Copy(cloudsChunkPrefab, origin, Quaternion.Identity, Object);
        var clouds = copy.GetComponent<CloudsChunk>();
        if (clouds == null)
        {
            Log.Error($"World '{Object.Path}': the cloud chunk template '{cloudsChunkPrefab.Name}' carries no CloudsChunk component.");
            Scene.Remove(copy);
        }
        return clouds;
    }

    public IEnumerator WaitForWorldLoad()
    {
        yield return null;
        Log.Info($"<b>World Spawning:</b> Waiting for {chunkMap.Count} terrain chunks and {cloudsChunkMap.Count} cloud chunks to generate...");
        while (true)
        {
            var allLoaded = true;
            foreach (var chunk in chunkMap)
            {
                if (chunk == null || chunk.IsGone) continue;
                if (chunk.CoroutinesRunning > 0) { allLoaded = false; break; }
            }
            if (allLoaded)
            {
                foreach (var clouds in cloudsChunkMap)
                {
                    if (clouds == null || clouds.IsGone) continue;
                    if (clouds.CoroutinesRunning > 0) { allLoaded = false; break; }
                }
            }
            // The yield sits outside both foreach loops because chunks may be added or removed
            // between resumes, and a List enumerator throws once its list has changed. A pass that
            // finds nothing running is therefore reported one resume later, without a second
            // check.
            yield return null;
            if (allLoaded)
            {
                Log.Info("<color=cyan><b>[WORLD GENERATOR]</b></color> <color=green><b>World Creation (initial/randomize) Completed!</b></color>");
                yield break;
            }
        }
    }
}
