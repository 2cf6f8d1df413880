using System.Diagnostics.Tracing;


namespace Blockwell.Bench.World;

/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts them by type
/// and by whether the main thread made them: `FLIGHT_ALLOC=1` prints the largest after a flight.
internal sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, int> _samples = new();
    long _mainThread = -1;
    volatile bool _on;

    /// Starts counting (samples before this call, the warm-up's, are left out); call on the main thread.
    public void Start()
    {
        // The main thread's system id, told by a sample it surely makes (one large array of a type of its own).
        GC.KeepAlive(new MainThreadMark[1 << 17]);
        _on = true;
    }

#pragma warning disable CS0649 // never written: only its size matters
    struct MainThreadMark { public long Padding; }
#pragma warning restore CS0649

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1: the collector's events, allocation samples among them, at verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        var type = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        if (type.Contains(nameof(MainThreadMark), StringComparison.Ordinal)) { _mainThread = e.OSThreadId; return; }
        var key = (e.OSThreadId == _mainThread ? "main   " : "worker ") + type;
        lock (_samples) _samples[key] = _samples.GetValueOrDefault(key) + 1;
    }

    /// The most sampled types, about 100 KB each.
    public void Print(int top)
    {
        lock (_samples)
            foreach (var (key, n) in _samples.OrderByDescending(p => p.Value).Take(top))
                Console.WriteLine($"  {n,6} x ~100 KB  {key}");
    }
}
