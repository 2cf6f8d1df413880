/*
 * Checks that ThreadDispatcher carries actions from any thread to the thread that steps the host.
 * The tests build a kit, call Initialize, queue actions and then call kit.Step, which drains the
 * queue once per frame. Actions append to plain lists with a thread id or frame number, and those
 * lists show where, when and in which order the work ran. The last test covers the lifetime of the
 * dispatcher's scene object.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests.AdScripts;

/// The dispatcher: work from any thread runs on the main thread after the frame's other work, in order;
/// its queue is the one lock.
[Collection(SharedStateCollection.Name)]
public sealed class ThreadDispatcherTests
{
    /// <summary>
    /// Writes a mark in late update. The test's queued action adds to the same list, so the list
    /// order shows which of the two ran first in the frame.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnLateUpdate() => Seen.Add("late update @" + Time.FrameCount);
    }

    [Fact]
    public void Work_queued_from_other_threads_runs_on_the_main_thread_in_order_after_the_frames_other_work()
    {
        using var kit = new AdKit();
        var recorder = new SceneObject("Recorder").AddComponent<Recorder>();
        ThreadDispatcher.Initialize();
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<(int Thread, string What)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                string what = $"{t}:{i}";
                // The body runs during the drain, so it records the draining thread's id and the
                // list needs no lock. The text is built beforehand because a captured i would have
                // moved on by then.
                ThreadDispatcher.Enqueue(() => ran.Add((Environment.CurrentManagedThreadId, what)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // All 200 actions are queued by now, and none may run before a frame is stepped.
        Assert.Empty(ran);

        ThreadDispatcher.Enqueue(() => recorder.Seen.Add("queued work @" + Time.FrameCount));
        kit.Step();
        Assert.Equal(200, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
        // Order is only fixed within one thread, as the four threads interleave freely; each
        // thread's 50 entries are therefore compared separately.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"{t}:{i}"), ran.Where(r => r.What.StartsWith($"{t}:")).Select(r => r.What));
        Assert.Equal(new[] { "late update @1", "queued work @1" }, recorder.Seen);
        Assert.False(ThreadDispatcher.HasQueuedWork);
    }

    public static TheoryData<string, long[]> DrainCases => new()
    {
        // Queued by a running action on the main thread: the same pass.
        { "main thread", new long[] { 1, 1 } },
        // Queued from another thread while the pass holds the lock: it waits, and runs in the next frame.
        { "other thread", new long[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(DrainCases))]
    public void Work_queued_during_a_drain(string from, long[] frames)
    {
        using var kit = new AdKit();
        ThreadDispatcher.Initialize();
        var ran = new List<(string What, long Frame)>();
        Thread? other = null;
        // Starts true for the main thread, where there is no wait to observe.
        bool blocked = from == "main thread";
        ThreadDispatcher.Enqueue(() =>
        {
            ran.Add(("first", Time.FrameCount));
            void Second() => ThreadDispatcher.Enqueue(() => ran.Add(("second", Time.FrameCount)));
            if (from == "main thread") Second();
            else
            {
                // Set just before the other thread tries to queue, so the watch for its blocked
                // state begins only once it is running.
                var trying = new ManualResetEventSlim();
                other = new Thread(() => { trying.Set(); Second(); });
                other.Start();
                trying.Wait();
                // Seen blocked: the other thread waits on the queue's lock, which this drain holds.
                blocked = SpinWait.SpinUntil(() => (other.ThreadState & ThreadState.WaitSleepJoin) != 0, 10_000);
            }
        });
        kit.Step();
        Assert.True(blocked, "the other thread was never seen waiting on the queue");
        // Joining is possible only after the step has released the lock; inside the action it
        // would deadlock. It also guarantees that the second action is queued before the next
        // frame.
        other?.Join();
        kit.Step();
        Assert.Equal(new[] { ("first", frames[0]), ("second", frames[1]) }, ran);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Work_that_throws_does_not_stop_the_dispatcher_and_is_logged_with_its_stack_in_every_build(int devMode)
    {
        using var kit = new AdKit(beforeHost: () => StoredSettings.SetInt("DevMode", devMode));
        ThreadDispatcher.Initialize();
        bool after = false;
        ThreadDispatcher.Enqueue(() => throw new InvalidOperationException("broken work"));
        ThreadDispatcher.Enqueue(() => after = true);
        kit.Step();
        Assert.True(after);
        var line = Assert.Single(kit.Lines(LogLevel.Error), l => l.Contains("InvalidOperationException: broken work", StringComparison.Ordinal));
        // The exception message does not hold the test's name, so finding it proves that the stack
        // trace was logged.
        Assert.Contains(nameof(Work_that_throws_does_not_stop_the_dispatcher_and_is_logged_with_its_stack_in_every_build), line);   // the stack
    }

    [Fact]
    public void One_dispatcher_object_is_kept_across_scenes_and_a_new_one_is_built_after_it_is_disabled()
    {
        using var kit = new AdKit();
        ThreadDispatcher.Initialize();
        ThreadDispatcher.Initialize();
        var objects = kit.Host.KeptObjects.Where(o => o.Name == "Thread Dispatcher").ToList();
        var first = Assert.Single(objects);
        kit.Host.SwitchSceneNow(new Scene("Later"));
        Assert.True(first.IsLive);

        first.SetActive(false);
        ThreadDispatcher.Initialize();
        // The disabled object stays among the kept ones, so the count is the old one plus its
        // replacement.
        Assert.Equal(2, kit.Host.KeptObjects.Count(o => o.Name == "Thread Dispatcher"));
        bool ran = false;
        ThreadDispatcher.Enqueue(() => ran = true);
        kit.Step();
        Assert.True(ran);
    }
}
