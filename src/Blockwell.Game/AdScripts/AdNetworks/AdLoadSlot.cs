namespace Blockwell.Game;

/// The loading state of one full-screen format: at most one load in flight (or waiting to be retried), and
/// the delay before the next retry, which grows from 1 s, doubling on every failure up to 60 s, and starts
/// again at 1 s after a load that fills.
internal sealed class AdLoadSlot
{
    public const float FirstRetryDelay = 1f, LongestRetryDelay = 60f;

    float _nextDelay = FirstRetryDelay;

    /// A load is on its way, or a failed one waits for its retry.
    public bool Busy { get; private set; }

    /// Takes the slot for a new load; false while one is in flight or waiting.
    public bool TryBegin()
    {
        if (Busy) return false;
        Busy = true;
        return true;
    }

    /// The load answered with an ad.
    public void Filled()
    {
        Busy = false;
        _nextDelay = FirstRetryDelay;
    }

    /// The load failed: the slot stays busy until the retry; returns the seconds to wait before it.
    public float Failed()
    {
        var delay = _nextDelay;
        _nextDelay = MathF.Min(_nextDelay * 2f, LongestRetryDelay);
        return delay;
    }

    /// The retry is due: the slot is free for it.
    public void RetryDue() => Busy = false;

    /// Nothing was started after all (the format is switched off or has no unit).
    public void Cancel() => Busy = false;
}
