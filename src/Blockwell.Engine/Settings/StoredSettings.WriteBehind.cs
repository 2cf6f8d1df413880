namespace Blockwell.Engine;

// Write-behind: a change schedules one save a short while later on a pool thread, so a run that is
// killed loses at most the changes of that short while; changes made meanwhile ride along with it.
public static partial class StoredSettings
{
    /// How long after a change the values are written (well within the second a change may wait).
    internal static int WriteBehindMs = 250;

    static Timer? _scheduled;

    // Called under Gate after every change.
    static void ScheduleSave()
    {
        if (_folder == null || _scheduled != null) return;
        _scheduled = new Timer(_ => SaveScheduled(), null, WriteBehindMs, Timeout.Infinite);
    }

    static void SaveScheduled()
    {
        lock (Gate)
        {
            _scheduled?.Dispose();
            _scheduled = null;
        }
        Save();
    }

    // Called under Gate when the folder changes or values are dropped.
    static void CancelScheduledSave()
    {
        _scheduled?.Dispose();
        _scheduled = null;
    }

    /// Whether a save is scheduled and not yet run (tests).
    internal static bool SavePending
    {
        get { lock (Gate) return _scheduled != null; }
    }
}
