/*
 * Checks the per-frame timing record and the reader of the process's resident memory. Step opens a
 * frame's record, AddDrawTime adds to the open one, and the next Step or an explicit Finish closes
 * it and raises FrameFinished. Time is really measured here, so the assertions use ranges and
 * small margins instead of exact values.
 */
namespace Blockwell.Engine.Tests.Diagnostics;

[Collection(SharedStateCollection.Name)]
public sealed class FrameTimingsTests
{
    sealed class Busy : Component
    {
        /// <summary>
        /// Static, so the test can set the sleep without holding the component; it goes back to 0
        /// at the end of the test.
        /// </summary>
        public static int SpinMs;
        protected override void OnUpdate() => Thread.Sleep(SpinMs);
    }

    [Fact]
    public void A_frame_is_finished_when_the_next_begins_with_the_window_s_drawing_added()
    {
        using var host = new Host { RethrowHookExceptions = true };
        var finished = new List<FrameTiming>();
        host.Timings.FrameFinished += finished.Add;
        new SceneObject("busy").AddComponent<Busy>();
        Busy.SpinMs = 5;

        host.Step();
        Assert.Empty(finished);             // the window may still add its drawing
        // Frame 1 is still open, so these 3.5 ms count towards it and not towards the next frame.
        host.Timings.AddDrawTime(3.5);
        host.Step();
        var first = Assert.Single(finished);
        Assert.Equal(1, first.Frame);
        Assert.True(first.WorldMs >= 4.5, $"world step {first.WorldMs} ms");
        Assert.InRange(first.DrawMs, 3.5, 4.5);
        Assert.True(first.IntervalMs >= first.WorldMs, "the interval spans the whole frame");

        // No further Step follows, so frame 2 has to be closed by hand.
        host.Timings.Finish();
        Assert.Equal(new long[] { 1, 2 }, finished.Select(f => f.Frame));
        Assert.True(finished[1].IntervalMs >= finished[1].WorldMs + finished[1].DrawMs - 0.01);
        host.Timings.Finish();              // nothing left to finish
        Assert.Equal(2, finished.Count);
        Busy.SpinMs = 0;
    }

    [Fact]
    public void The_history_keeps_the_last_frames_oldest_first()
    {
        using var host = new Host { RethrowHookExceptions = true };
        var t = host.Timings;
        for (int i = 1; i <= FrameTimings.HistoryLength + 10; i++)
        {
            host.Step();
            // Using the frame number as draw time labels each entry. Ten frames more than the
            // history holds push out frames 1 to 10, so index 0 must read about 11.
            t.AddDrawTime(i);
        }
        t.Finish();
        Assert.Equal(FrameTimings.HistoryLength, t.Count);
        Assert.InRange(t.DrawMs(0), 11, 11.5);
        Assert.InRange(t.DrawMs(t.Count - 1), FrameTimings.HistoryLength + 10, FrameTimings.HistoryLength + 10.5);
        Assert.Equal(FrameTimings.HistoryLength + 10, t.Last.Frame);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.WorldMs(t.Count));
    }

    [Fact]
    public void Resident_memory_is_read_without_allocating_and_grows_with_touched_memory()
    {
        using var memory = new ProcessMemory();
        long before = memory.ResidentBytes();
        Assert.True(before > 1 << 20, $"resident {before} bytes");
        // The best of three rounds after a warm one: the runtime may allocate once on the thread while it
        // recompiles the reader, which is not the reader's own allocation.
        long fewest = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) memory.ResidentBytes();
            if (round > 0) fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
        Assert.Equal(0, fewest);

        // 64 << 20 bytes is 64 MiB. The array is left uninitialized, so its pages need not be
        // resident until the loop writes one byte in every 4,096.
        var block = GC.AllocateUninitializedArray<byte>(64 << 20, pinned: true);
        for (int i = 0; i < block.Length; i += 4096) block[i] = 1;
        // Asks for only half of the block, which leaves room for other memory the process gives up
        // meanwhile.
        Assert.True(memory.ResidentBytes() > before + (32 << 20), "64 MB touched shows up as resident");
        // Without this the collector could free the block before the measurement, as nothing reads
        // it afterwards.
        GC.KeepAlive(block);
    }
}
