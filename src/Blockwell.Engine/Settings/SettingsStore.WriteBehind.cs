namespace Blockwell.Engine;

// Write-behind: a change schedules one save a short while later on a pool thread, so a run that is
// killed loses at most the changes of that short while; changes made meanwhile ride along with it.
public sealed partial class SettingsStore
{
    /// How long after a change the values are written (well within the second a change may wait).
    internal int WriteBehindMs { get; set; } = 250;

    Timer? _scheduled;

    // Called under _gate after every change.
    void ScheduleSave()
    {
        if (_folder == null || _scheduled != null) return;
        _scheduled = new Timer(_ => SaveScheduled(), null, WriteBehindMs, Timeout.Infinite);
    }

    void SaveScheduled()
    {
        lock (_gate)
        {
            _scheduled?.Dispose();
            _scheduled = null;
        }
        Save();
    }

    // Called under _gate when the folder changes or values are dropped.
    void CancelScheduledSave()
    {
        _scheduled?.Dispose();
        _scheduled = null;
    }

    /// Writes a change still waiting for its save now, after a save under way (the host is going away).
    internal void Flush()
    {
        lock (_gate) CancelScheduledSave();
        Save();
    }

    /// Whether a save is scheduled and not yet run (tests).
    internal bool SavePending
    {
        get { lock (_gate) return _scheduled != null; }
    }
}
