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
                if (chunk != null && !chunk.IsGone) StartRoutine(chunk.GenerateChunk());
            randomize = false;
            return;
        }
        if (player == null || player.IsRemoved) return;

        var p = player.Transform.Position;
        t_chunckUpdateTime += Time.Delta;
        var due = chunckUpdateTime <= t_chunckUpdateTime;

        var radius = MathF.Sqrt(playerFOV.x * playerFOV.x + playerFOV.y * playerFOV.y + playerFOV.z * playerFOV.z);
        for (var i = 0; i < chunkMap.Count; i++)
        {
            var chunk = chunkMap[i];
            if (chunk == null || chunk.IsGone) continue;
            t_chunkIndex.Check(i, chunk);
            var o = chunk.Origin;
            var d = MathF.Sqrt((p.Z - o.Z) * (p.Z - o.Z) + (p.X - o.X) * (p.X - o.X));
            if (d <= radius)
            {
                chunk.Object.SetActive(true);
                if (due && chunk.CoroutinesRunning == 0) StartRoutine(chunk.RefreshMap());
            }
            else if (!dontHideFarChunks && chunk.CoroutinesRunning == 0) chunk.Object.SetActive(false);
        }
        for (var i = 0; i < cloudsChunkMap.Count; i++)
        {
            var clouds = cloudsChunkMap[i];
            if (clouds == null || clouds.IsGone) continue;
            t_cloudsIndex.Check(i, clouds);
            var o = clouds.Origin;
            var d = MathF.Sqrt((p.Z - o.Z) * (p.Z - o.Z) + (p.X - o.X) * (p.X - o.X));
            if (d <= radius) clouds.Object.SetActive(true);
            else if (!dontHideFarChunks && clouds.CoroutinesRunning == 0) clouds.Object.SetActive(false);
        }

        if (due)
        {
            var here = TryGetChunk(p);
            if (here != null) StartRoutine(here.RefreshMap());
            t_chunckUpdateTime = 0;
        }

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
