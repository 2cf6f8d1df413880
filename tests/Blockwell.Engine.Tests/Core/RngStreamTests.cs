/*
 * Checks the hand-out of the shared random generator: Take gives the caller a stream that
 * continues the generator's sequence, and Give writes the stream's position back. Between the two,
 * use from another thread is a fault, which throws or is logged depending on the host's
 * RethrowHookExceptions. Tests seed first so that draws can be compared, and pair a successful
 * Take with a Give so that the shared generator is not left handed out.
 */
namespace Blockwell.Engine.Tests.Core;

public sealed class RngStreamTests
{
    // Mixed ranges, including empty ones that must draw nothing.
    static readonly (int Min, int Max)[] Ranges = { (0, 2), (1, 5), (0, 100), (3, 3), (-7, 7), (5, 1), (0, int.MaxValue) };

    [Fact]
    public void A_stream_draws_what_the_shared_generator_would_and_hands_its_place_back()
    {
        Rng.Seed(99);
        var plain = new List<int>();
        for (var i = 0; i < 200; i++) foreach (var (lo, hi) in Ranges) plain.Add(Rng.Range(lo, hi));
        // The draw after the 1,400 range calls marks the generator's position; meeting the same
        // number after Give shows that the stream returned the exact place.
        var after = Rng.Range(0, 1_000_000);

        Rng.Seed(99);
        var streamed = new List<int>();
        var s = Rng.Take();
        for (var i = 0; i < 200; i++) foreach (var (lo, hi) in Ranges) streamed.Add(s.Range(lo, hi));
        Rng.Give(s);

        Assert.Equal(plain, streamed);
        Assert.Equal(after, Rng.Range(0, 1_000_000));
    }

    [Fact]
    public void Draws_from_a_stream_that_is_not_given_back_are_drawn_again()
    {
        Rng.Seed(7);
        var s = Rng.Take();
        var first = s.Range(0, 1000);
        // The stream advances on its own, so the shared generator still stands where Take found it
        // and repeats the draw. Drawing here is allowed because this thread holds the hand-out.
        Assert.Equal(first, Rng.Range(0, 1000));
        Rng.Give(s);
    }

    /// Runs the action on a thread of its own and returns what it threw.
    static Exception? OnOtherThread(Action action)
    {
        Exception? thrown = null;
        var t = new Thread(() =>
        {
            // An exception that escapes a plain thread ends the process, so it is caught here and
            // handed over; Join makes it visible to the caller.
            try { action(); }
            catch (Exception e) { thrown = e; }
        });
        t.Start();
        t.Join();
        return thrown;
    }

    /// <summary>
    /// The text is the part of the message that names the misuse, set between "Shared random
    /// generator" and "on thread".
    /// </summary>
    public static TheoryData<string, Action> Misuses => new()
    {
        { "drawn from", () => Rng.Range(0, 10) },
        { "drawn from", () => _ = Rng.Value },
        { "drawn from", () => _ = Rng.InsideUnitSphere },
        { "drawn from", () => Rng.Split() },
        { "taken", () => Rng.Take() },
        { "given back", () => Rng.Give(default) },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Using_the_generator_on_another_thread_while_it_is_handed_out_fails_a_test(string what, Action use)
    {
        using var host = new Host { RethrowHookExceptions = true };
        Rng.Seed(5);
        var s = Rng.Take();
        var e = OnOtherThread(use);
        // Comes before the assertions, so a failing one cannot leave the generator handed out for
        // later tests.
        Rng.Give(s);
        Assert.IsType<InvalidOperationException>(e);
        Assert.StartsWith($"Shared random generator {what} on thread ", e!.Message);
        Assert.Contains($"while it is handed out to thread {Environment.CurrentManagedThreadId}", e.Message);
    }

    [Fact]
    public void In_play_a_draw_on_the_wrong_thread_logs_one_error_per_hand_out_and_play_goes_on()
    {
        using var host = new Host { RethrowHookExceptions = false };
        Log.ToConsole = false;
        Rng.Seed(5);
        var s = Rng.Take();
        Assert.Null(OnOtherThread(() =>
        {
            Rng.Range(0, 10);
            // The second draw within the same hand-out must add no further log entry.
            Rng.Range(0, 10);
        }));
        Rng.Give(s);
        var errors = Log.Recent().Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Single(errors);
        Assert.StartsWith("Shared random generator drawn from on thread ", errors[0]);
    }

    [Fact]
    public void Given_back_the_generator_serves_every_thread_again_and_a_worker_may_take_it_in_turn()
    {
        using var host = new Host { RethrowHookExceptions = true };
        Rng.Seed(11);
        // A full round trip on the main thread, after which no thread owns the generator.
        Rng.Give(Rng.Take());
        Assert.Null(OnOtherThread(() =>
        {
            var s = Rng.Take();
            s.Range(0, 10);
            Rng.Give(s);
            Rng.Range(0, 10);
        }));
        Assert.Null(Record.Exception(() => Rng.Range(0, 10)));
    }

    [Fact]
    public void A_give_without_a_take_is_a_fault_even_on_the_main_thread()
    {
        using var host = new Host { RethrowHookExceptions = true };
        Rng.Seed(3);
        // No Take is open, so the call is refused although no other thread is involved.
        var e = Assert.Throws<InvalidOperationException>(() => Rng.Give(default));
        Assert.StartsWith("Shared random generator given back on thread ", e.Message);
    }
}
