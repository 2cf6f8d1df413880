using Blockwell.Engine;

namespace Blockwell.Game;

/// Hands work from the SDKs' threads and the dialogs' listeners to the engine's main thread: any thread
/// queues an action, and once per frame, after all other per-frame work, the dispatcher runs what is queued.
/// The queue is also the lock; an idle frame costs one flag read.
public sealed class ThreadDispatcher : Component
{
    static readonly Queue<Action> adEventsQueue = new();
    static volatile bool adEventsQueueEmpty = true;
    static bool isInitialized;

    /// Creates the dispatcher's object ("Thread Dispatcher", kept across scene changes) unless one is running.
    public static void Initialize()
    {
        if (isInitialized) return;
        var host = Host.Current;
        if (host == null) return;
        isInitialized = true;
        var obj = new SceneObject("Thread Dispatcher");
        obj.AddComponent<ThreadDispatcher>();
        Scene.Keep(obj);
        host.Disposing += ForgetQueuedWork;
    }

    /// Queues an action for the main thread; callable from any thread.
    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (adEventsQueue)
        {
            adEventsQueue.Enqueue(action);
            adEventsQueueEmpty = false;
        }
    }

    /// Work is waiting for the next drain.
    internal static bool HasQueuedWork => !adEventsQueueEmpty;

    protected override void OnLateUpdate()
    {
        if (adEventsQueueEmpty) return;
        // Held for the whole pass: an action queued by a running action (same thread) runs in this pass,
        // one queued from another thread waits for the lock and runs in the next frame.
        lock (adEventsQueue)
        {
            while (adEventsQueue.Count > 0)
            {
                var action = adEventsQueue.Dequeue();
                try { action(); }
                // Logged in every build: a fault in ad or consent work must never pass unseen.
                catch (Exception e) { Log.Error($"ThreadDispatcher: queued work threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
            adEventsQueueEmpty = true;
        }
    }

    protected override void OnDisable() => isInitialized = false;

    /// The run ended: work queued for it is dropped.
    static void ForgetQueuedWork()
    {
        lock (adEventsQueue)
        {
            adEventsQueue.Clear();
            adEventsQueueEmpty = true;
        }
        isInitialized = false;
    }
}
