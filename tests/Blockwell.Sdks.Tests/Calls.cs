namespace Blockwell.Sdks.Tests;

/// A thread-safe record of callbacks: what came, on which thread, and in which frame.
public sealed class Calls
{
    public readonly record struct Call(string What, int Thread, bool PoolThread, long Frame);

    readonly List<Call> _calls = new();

    public void Add(string what)
    {
        var t = System.Threading.Thread.CurrentThread;
        lock (_calls) _calls.Add(new Call(what, t.ManagedThreadId, t.IsThreadPoolThread, Engine.Time.FrameCount));
    }

    public Call[] All { get { lock (_calls) return _calls.ToArray(); } }

    public string[] Names => All.Select(c => c.What).ToArray();

    public int Count(string what) => All.Count(c => c.What == what);

    public bool Has(string what) => All.Any(c => c.What == what);

    /// Every call came on a pool thread, none on the given (main) thread.
    public void AssertAllOffThread(int mainThread)
    {
        Assert.NotEmpty(All);
        Assert.All(All, c =>
        {
            Assert.True(c.PoolThread, $"{c.What} did not come on a pool thread");
            Assert.NotEqual(mainThread, c.Thread);
        });
    }
}
