using System.Runtime.InteropServices;

namespace Blockwell.Desktop.Diagnostics;

/// The processor time the calling thread has used, in nanoseconds (Linux: the thread's own clock; elsewhere the
/// wall clock stands in). For measuring runs on a busy machine, where wall time also counts the time other
/// processes held the processor.
public static partial class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    const int ThreadCpuTime = 3;   // CLOCK_THREAD_CPUTIME_ID

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// True when the thread's own clock is read (else the wall clock).
    public static bool IsThreadTime { get; } = OperatingSystem.IsLinux() && Probe();

    static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static long Nanoseconds()
    {
        if (IsThreadTime && ClockGetTime(ThreadCpuTime, out var t) == 0) return t.Seconds * 1_000_000_000 + t.Nanoseconds;
        return (long)(System.Diagnostics.Stopwatch.GetTimestamp() * (1e9 / System.Diagnostics.Stopwatch.Frequency));
    }
}
