/*
 * Runs the world's step, called once per OnUpdate. A pending randomize uses up the whole step;
 * otherwise the step needs a player, and either hands over to StepStreaming or works through the
 * chunks itself. That second path shows or hides chunks by distance, starts RefreshMap routines
 * when the timer is due, and last creates the chunks missing around the player.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

// The per-frame step: visibility by distance, the refresh tick, and creation of chunks near the player.
public sealed partial class World
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Step()
    {
        if (randomize)
        {
            ReseedNoise();
            foreach (var chunk in chunkMap)
                if (chunk != null && !chunk.IsGone && !chunk.StreamBusy) StartRoutine(chunk.GenerateChunk());
            randomize = false;
            return;
        }
        if (player == null || player.IsRemoved) return;

        var p = player.Transform.Position;
        t_chunckUpdateTime += Time.Delta;
        var due = chunckUpdateTime <= t_chunckUpdateTime;
        if (Streams)
        {
            StepStreaming(p, due);
            return;
        }

        // With the default playerFOV of 32 on each axis this is sqrt(3072), about 55.4.
        var radius = MathF.Sqrt(playerFOV.x * playerFOV.x + playerFOV.y * playerFOV.y + playerFOV.z * playerFOV.z);
        // The visit reads the compact entries beside the lists (same order, same chunks); it touches a
        // chunk's object only to show it, or to hide one that is still shown.
        foreach (ref var e in t_chunkVisits.Current())
        {
            if (e.Gone) continue;
            if (ChunkVisits<Chunk>.Distance(p, e) <= radius)
            {
                e.Obj.SetActive(true);
                // A chunk with a routine still running gets no refresh from this visit, and is not
                // hidden below until the routine ends.
                if (due && e.Chunk.CoroutinesRunning == 0) StartRoutine(e.Chunk.RefreshMap());
            }
            else if (!dontHideFarChunks && e.Obj.ActiveSelf && e.Chunk.CoroutinesRunning == 0) e.Obj.SetActive(false);
        }
        foreach (ref var e in t_cloudsVisits.Current())
        {
            if (e.Gone) continue;
            if (ChunkVisits<CloudsChunk>.Distance(p, e) <= radius) e.Obj.SetActive(true);
            else if (!dontHideFarChunks && e.Obj.ActiveSelf && e.Chunk.CoroutinesRunning == 0) e.Obj.SetActive(false);
        }

        if (due)
        {
            var here = TryGetChunk(p);
            if (here != null) StartRoutine(here.RefreshMap());
            // Restarting from zero drops the overshoot: a tick at 1.3 s with an interval of 1.0
            // carries nothing over.
            t_chunckUpdateTime = 0;
        }

        // One sample per chunk width: 32 each way at width 16 gives four, so p.X = 5 samples -27,
        // -11, 5 and 21, whose origins are -32, -16, 0 and 16. The z extent comes from
        // playerFOV.y.
        for (float x = p.X - playerFOV.x; x < p.X + playerFOV.x; x += chunkSize.x)
        {
            for (float z = p.Z - playerFOV.y; z < p.Z + playerFOV.y; z += chunkSize.z)
            {
                var point = new Vector3(x, 0, z);
                var chunk = TryGetChunk(point);
                var clouds = TryGetCloudsChunk(point);
                var ox = MathF.Floor(x / chunkSize.x) * chunkSize.x;
                var oz = MathF.Floor(z / chunkSize.z) * chunkSize.z;
                if (chunk == null)
                {
                    var created = CreateChunk(new Vector3(ox, 0, oz));
                    if (created != null) AddChunk(created);
                }
                if (!disableClouds && clouds == null)
                {
                    var created = CreateCloudsChunk(new Vector3(ox, cloudsHeight, oz));
                    if (created != null) AddCloudsChunk(created);
                }
            }
        }
    }
}
