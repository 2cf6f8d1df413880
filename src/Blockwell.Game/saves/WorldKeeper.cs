using Blockwell.Engine;

namespace Blockwell.Game;

/// Keeps the game scene's world on disk: before the world starts it opens the world the player chose
/// (the one played last, see <see cref="WorldShelf.LastWorldKey"/>), gives the world manager its saved
/// values and chunk store and puts the player back; during play it hands edited and new chunks, the
/// player and the values to the store, which writes them behind; on pause, focus loss and at the end of
/// the scene it writes everything at once.
public sealed partial class WorldKeeper : Component
{
    /// Seconds of real time between looks for changed chunks and a moved player (by the wall clock too, when frames stall).
    [ContentRange(0, 3600)] public float saveInterval = 0.25f;
    /// At most this many chunks are handed over per look (the rest wait for the next one), outside flushes.
    [ContentRange(1, 1000000)] public int chunksPerLook = 32;

    public World? world;
    public SC_FPSController? controller;

    WorldStore? _store;
    string _name = "";
    bool _made, _firstUpdate = true, _wasPaused, _closed;
    PlayerState? _restore;
    PlayerState _lastPlayer;
    float _sinceLook;
    long _lastLook = System.Diagnostics.Stopwatch.GetTimestamp();
    int _seed;
    string? _waitingNotice;

    /// The store of the world being played, or null when nothing is kept.
    public WorldStore? Store => _store;

    /// The name of the world being played.
    public string WorldName => _name;

    protected override void OnCreate()
    {
        if (world == null)
        {
            Log.Error($"WorldKeeper on '{Object.Path}': no world manager is set (world); the world is not kept.");
            return;
        }
        var shelf = WorldShelf.OfStoredSettings();
        if (shelf == null)
        {
            Log.Info("Worlds are not kept in this run (no data folder).");
            return;
        }
        var chosen = StoredSettings.GetString(WorldShelf.LastWorldKey, "");
        _name = chosen.Trim().Length > 0 ? WorldShelf.CleanName(chosen) : shelf.FreshName();
        StoredSettings.SetString(WorldShelf.LastWorldKey, _name);
        string path;
        try { path = shelf.PathFor(_name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Notify($"World \"{_name}\" cannot be kept ({e.Message}); play goes on and nothing of this run is kept.");
            return;
        }
        _store = WorldStore.Open(path, _name, out var notice);
        if (notice != null) Notify(notice);
        if (_store == null) return;
        _store.MarkPlayed(DateTime.UtcNow);
        _seed = Rng.LastSeed;
        if (_store.TryLoadValues(out var values))
        {
            values.ApplyTo(world);
            _seed = values.Seed;
            if (_store.TryLoadPlayer(out var p)) PlacePlayer(p);
            Log.Info($"World \"{_name}\" loaded: {_store.ChunksAtOpen} chunks ({Path.GetFileName(path)}).");
        }
        else
        {
            _made = true;
            Log.Info($"World \"{_name}\" made ({Path.GetFileName(path)}).");
        }
        world.ChunkStore = _store;
    }

    void PlacePlayer(in PlayerState p)
    {
        _restore = p;
        if (controller == null) return;
        controller.Transform.Position = p.Position;
        controller.Transform.Rotation = p.Rotation;
    }

    protected override void OnUpdate()
    {
        if (_firstUpdate && _store == null && _waitingNotice != null)
        {
            _firstUpdate = false;
            UIManager.Instance?.ShowNotification(_waitingNotice);
        }
        if (_store == null || world == null || _closed) return;
        if (_firstUpdate) FirstUpdate();
        while (_store.TryTakeNotice(out var n)) Notify(n);
        var paused = GameManager.instance?.IsPause == true;
        if (paused && !_wasPaused) Flush(wait: false);
        _wasPaused = paused;
        // The wall clock too: the unscaled clock cuts a stalled frame short, and a headless run's frames count
        // 1/60 s however long they take; what the player did is promised to the disk by the wall clock.
        _sinceLook += Time.UnscaledDelta;
        if (_sinceLook < saveInterval && System.Diagnostics.Stopwatch.GetElapsedTime(_lastLook).TotalSeconds < saveInterval) return;
        _sinceLook = 0;
        _lastLook = System.Diagnostics.Stopwatch.GetTimestamp();
        HandOverChunks(chunksPerLook);
        HandOverPlayer(force: false);
    }

    // After every first-frame hook: the controller has set its walk mode, the start-up area is built (and
    // for a new world its noise drawn), so the values are the ones this world keeps.
    void FirstUpdate()
    {
        _firstUpdate = false;
        if (_waitingNotice != null) UIManager.Instance?.ShowNotification(_waitingNotice);
        _waitingNotice = null;
        if (_restore is { } p && controller != null)
        {
            if (p.Flying) controller.SetFlyMode(); else controller.SetWalkMode();
            controller.RestorePitch(p.Pitch);
        }
        if (_made) _store!.SaveValues(WorldValues.Of(world!, _seed));
        HandOverChunks(int.MaxValue);
        HandOverPlayer(force: true);
        _store!.Flush(wait: false);
    }

    /// Writes everything now (pause, focus loss); the frame does not wait for it.
    public void Flush(bool wait)
    {
        if (_store == null || _closed) return;
        HandOverChunks(int.MaxValue);
        HandOverPlayer(force: true);
        _store.Flush(wait);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused) Flush(wait: false);
    }

    protected override void OnRemove() => Close();

    /// The end of the scene (home, restart, quit, a signal): falling blocks are settled, everything is written
    /// and the file closed.
    public void Close()
    {
        if (_store == null || _closed) return;
        SettleFallingBlocks();
        HandOverChunks(int.MaxValue);
        HandOverPlayer(force: true);
        _closed = true;
        if (world != null && world.ChunkStore == _store) world.ChunkStore = null;
        var clean = _store.Close();
        if (clean) Log.Info($"World \"{_name}\" saved: {_store.ChunksAtClose} chunks ({_store.GridsWritten} written this visit).");
        else Log.Warning($"World \"{_name}\" could not be saved completely; what the file holds is whole, the last changes are missing.");
        _store = null;
    }

    // Notices before the HUD exists wait for the first frame.
    void Notify(string text)
    {
        Log.Warning(text);
        if (UIManager.Instance is { } ui && !_firstUpdate) ui.ShowNotification(text);
        else _waitingNotice = _waitingNotice == null ? text : _waitingNotice + " " + text;
    }
}
