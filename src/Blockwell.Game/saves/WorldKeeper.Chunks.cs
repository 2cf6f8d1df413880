using Blockwell.Engine;

namespace Blockwell.Game;

// What is handed to the store: chunks whose grid is new or edited since it was last handed over (with
// the blocks falling through them put where they would land), and the player when they moved.
public sealed partial class WorldKeeper
{
    // What each chunk last handed over: its grid array, edit count and origin (the streaming reuses chunks
    // and grid arrays at other origins, with the edit count started again).
    readonly Dictionary<Chunk, (int[,,] Map, int Version, Int3 Origin)> _handed = new(ReferenceEqualityComparer.Instance);
    readonly List<GravityBlock> _falling = new();
    readonly List<Chunk> _gone = new();
    int[,,]? _overlay;

    /// Hands at most budget changed chunks to the store; returns how many it handed.
    internal int HandOverChunks(int budget)
    {
        if (_store == null || world == null) return 0;
        Scene.FindAll(_falling);
        var handed = 0;
        foreach (var chunk in world.ChunkMap)
        {
            if (chunk == null || chunk.IsGone || chunk.map is not { } map) continue;
            var origin = Int3.FloorOf(chunk.Origin);
            var now = (map, chunk.EditVersion, origin);
            var falling = HasFalling(chunk);
            if (!falling && _handed.TryGetValue(chunk, out var last) && last == now) continue;
            if (!falling && (chunk.GridHeldBy(_store) || chunk.StoredGrid == map && chunk.StoredEditVersion == chunk.EditVersion && chunk.StoredOrigin == origin))
            {
                _handed[chunk] = now;   // as it came from the file, or as it was handed last (in another array)
                continue;
            }
            if (handed >= budget) break;
            _store.SaveGrid(origin, falling ? WithFalling(chunk, map) : map);
            // The file then has the grid as it is (the streaming need not write it when it lets the chunk go);
            // with blocks in flight written in, it has another.
            if (falling) chunk.ForgetGridHolder();
            else chunk.NoteGridIn(_store);
            _handed[chunk] = now;
            handed++;
        }
        ForgetGone();
        return handed;
    }

    bool HasFalling(Chunk chunk)
    {
        foreach (var b in _falling)
            if (!b.IsRemoved && !b.IsSettled && b.block >= 0 && world!.TryGetChunk(b.Transform.Position) == chunk) return true;
        return false;
    }

    // A copy of the grid with every block falling through the chunk in the cell it would land in now.
    int[,,] WithFalling(Chunk chunk, int[,,] map)
    {
        if (_overlay == null || _overlay.GetLength(0) != map.GetLength(0) || _overlay.GetLength(1) != map.GetLength(1)
            || _overlay.GetLength(2) != map.GetLength(2))
            _overlay = new int[map.GetLength(0), map.GetLength(1), map.GetLength(2)];
        Array.Copy(map, _overlay, map.Length);
        foreach (var b in _falling)
        {
            if (b.IsRemoved || b.IsSettled || b.block < 0 || world!.TryGetChunk(b.Transform.Position) != chunk) continue;
            var d = b.Transform.Position - chunk.Origin + new System.Numerics.Vector3(0, 0.5f, 0);
            int x = (int)MathF.Floor(d.X), y = (int)MathF.Floor(d.Y), z = (int)MathF.Floor(d.Z);
            if (x < 0 || y < 0 || z < 0 || x >= map.GetLength(0) || y >= map.GetLength(1) || z >= map.GetLength(2)) continue;
            if (_overlay[x, y, z] == 0) _overlay[x, y, z] = b.block;
        }
        return _overlay;
    }

    // Falling blocks are written into their chunks for real before the world goes away.
    void SettleFallingBlocks()
    {
        Scene.FindAll(_falling);
        foreach (var b in _falling)
            if (!b.IsRemoved && !b.IsSettled) b.PlaceBlock();
        _falling.Clear();
    }

    void ForgetGone()
    {
        if (_handed.Count <= world!.ChunkMap.Count) return;
        foreach (var c in _handed.Keys) if (c.IsGone) _gone.Add(c);
        foreach (var c in _gone) _handed.Remove(c);
        _gone.Clear();
    }

    void HandOverPlayer(bool force)
    {
        if (_store == null || controller == null || controller.IsRemoved) return;
        var now = new PlayerState(controller.Transform.Position, controller.Transform.Rotation, controller.RotationX, controller.isFlying);
        if (!force && now == _lastPlayer) return;
        _lastPlayer = now;
        _store.SavePlayer(now);
    }
}
