/*
 * Checks UI state that is reached through static members yet belongs to a host. The first theory
 * takes a case from Table and runs it on two threads, each with its own Side; a barrier makes both
 * build, then both act, then both read, so a value shared between hosts would show up in the wrong
 * thread's reading. The remaining tests use a thread that creates no host: writes that need one
 * must throw, while reads and harmless calls give idle answers. To cover a new piece of state, add
 * an entry to Table or WritesWithoutHost.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

/// The UI state is each host's own: two hosts on two threads at the same time each see only theirs, and a thread
/// with no host sees an empty screen and cannot leave a value behind.
public sealed class UiStateIsolationTests
{
    /// One host with a canvas, an event system, a 100 × 100 image (left for the first host, right for the
    /// second, so each host's ray casts can be told apart) and a text field.
    sealed class Side : IDisposable
    {
        public readonly int Index;
        public readonly Host Host;
        public readonly UiCanvas Canvas;
        public readonly SceneObject Panel;
        public readonly UiInputField Field;

        /// <summary>
        /// The host comes first because the scene objects and UI components made after it belong to
        /// the host running on this thread. For the same reason a Side must be built on the thread
        /// that uses it.
        /// </summary>
        public Side(int index)
        {
            Index = index;
            Host = new Host { RethrowHookExceptions = true };
            var root = new SceneObject("Canvas " + index);
            Canvas = root.AddComponent<UiCanvas>();
            root.AddComponent<UiEventSystem>();
            Panel = new SceneObject("Image " + index);
            Panel.SetParent(root, keepWorld: false);
            var r = Panel.AddComponent<UiRect>();
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            // The position counts from the screen's middle at x 640: 200 - 640 = -440 for the
            // first host and 1080 - 640 = 440 for the second. With a width of 100 the images span
            // 150 to 250 and 1030 to 1130, so neither point hits the other's image.
            r.anchoredPosition = new Vector2(Point(index).X - 640, 0);
            r.size = new Vector2(100, 100);
            Panel.AddComponent<UiImage>();
            var fieldObj = new SceneObject("Field " + index);
            fieldObj.SetParent(Panel, keepWorld: false);
            Field = fieldObj.AddComponent<UiInputField>();
        }

        /// The centre of this side's image on a 1280 × 720 screen.
        public static Vector2 Point(int index) => new(index == 0 ? 200 : 1080, 360);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Draws nothing and ignores the pointer, since the overlay case needs just its presence: it
    /// raises the count and makes a ray cast find the modal overlay in place of the image.
    /// </summary>
    sealed class Overlay : IUiOverlay
    {
        public void CollectDrawItems(List<UiDrawItem> into) { }
        public void OnPointer(PointerEventKind kind, PointerEvent e) { }
    }

    /// <summary>
    /// Emits one text item whose text tells which host added the source.
    /// </summary>
    sealed class TextSource(string text) : IUiDrawSource
    {
        public int DrawOrder => 0;
        public void CollectDrawItems(List<UiDrawItem> into) => into.Add(UiDrawItem.Text(new ScreenRect(0, 0, 10, 10), text, 10, Color.White, UiTextAlign.UpperLeft));
    }

    /// <summary>
    /// Asks the calling thread's event system. Nothing under the point gives null, which string
    /// interpolation turns into an empty part, as in "Image 0|".
    /// </summary>
    static string? NameAt(int index) => UiEventSystem.Current!.ObjectAt(Side.Point(index))?.Name;

    /// What both hosts do at the same time, what each then reads, and what it must read: only its own doing.
    static readonly Dictionary<string, (Action<Side> Act, Func<Side, object?> Read, Func<int, object?> Expected)> Table = new()
    {
        ["notice"] = (s => UiNotice.Show($"notice {s.Index}"), _ => UiNotice.Current, i => $"notice {i}"),
        ["overlay"] = (s => { if (s.Index == 0) UiOverlays.Push(new Overlay()); },
            s => $"{UiOverlays.Count} {NameAt(s.Index)}", i => i == 0 ? "1 Modal overlay" : "0 Image 1"),
        ["dialog"] = (s => { if (s.Index == 0) new UiDialog("Dialog 0", StyledText.Plain("")).Show(); },
            _ => UiDialog.Showing?.Title, i => i == 0 ? "Dialog 0" : null),
        ["raycast targets"] = (_ => { }, _ => $"{NameAt(0)}|{NameAt(1)}", i => i == 0 ? "Image 0|" : "|Image 1"),
        ["text field focus"] = (s => { if (s.Index == 0) s.Field.Focus(); },
            _ => $"{UiInputField.Focused?.Object.Name}|{UiFocus.Current?.Focused?.Object.Name}|{UiPlayCover.IsCovered}",
            i => i == 0 ? "Field 0|Field 0|True" : "||False"),
        ["focus scope"] = (s => { if (s.Index == 0) s.Panel.AddComponent<UiFocusScope>(); },
            _ => string.Join(",", UiFocus.Current!.TabOrder().Select(f => f.Object.Name)), i => $"Field {i}"),
        ["ui scale"] = (s => UiCanvas.GlobalScale = 1 + s.Index, s => (UiCanvas.GlobalScale, s.Canvas.ScaleFactor), i => (1f + i, 1f + i)),
        ["text measure"] = (s => UiTextMeasure.Measure = (_, _, _) => new Vector2(10 + s.Index, 0),
            _ => UiTextMeasure.Measure(null, 1, "x").X, i => 10f + i),
        ["draw sources"] = (s => UiDrawSources.Add(new TextSource($"source {s.Index}")), _ =>
        {
            // The canvas's own image is collected as well, so the result is narrowed to text
            // items, which come from the TextSource.
            var items = new List<UiDrawItem>();
            UiDrawSources.Collect(items);
            return string.Join(",", items.Where(d => d.kind == UiDrawKind.Text).Select(d => d.text));
        }, i => $"source {i}"),
    };

    /// <summary>
    /// Hands over just the names, which xUnit can show and serialise; the test looks the delegates
    /// up in Table again.
    /// </summary>
    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_host_sees_only_its_own_ui_state(string name)
    {
        var (act, read, expected) = Table[name];
        // Used in three rounds by both threads: after building, after acting and after reading.
        using var together = new Barrier(2);
        // Each thread writes just its own slot, and the test reads the slots after Join, so no
        // lock is needed.
        var seen = new object?[2];
        var errors = new Exception?[2];
        var threads = new Thread[2];
        for (int t = 0; t < 2; t++)
        {
            // A for loop has one variable for its whole run; without this copy both threads could
            // see a later value of t.
            int index = t;
            threads[t] = new Thread(() =>
            {
                // Stays null when the constructor throws, which the finally block allows for.
                Side? side = null;
                try
                {
                    side = new Side(index);
                    together.SignalAndWait();   // both hosts live
                    act(side);
                    together.SignalAndWait();   // both have acted
                    seen[index] = read(side);
                }
                catch (Exception e)
                {
                    // An exception that escaped a thread would end the test process, so it is kept
                    // for the test to report. Leaving the barrier lets the other thread go on
                    // alone where it would otherwise wait for a signal that never comes.
                    errors[index] = e;
                    together.RemoveParticipant();
                }
                finally
                {
                    // A thread that failed has already left the barrier and must not signal again.
                    if (errors[index] == null) together.SignalAndWait();   // neither ends while the other reads
                    side?.Dispose();
                }
            }) { IsBackground = true, Name = $"UI host {index}" };
        }
        foreach (var t in threads) t.Start();
        // The time limit turns a hang into a failure, and as background threads they cannot keep
        // the process alive afterwards.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a host thread did not finish");
        // Errors are reported before the values, because a thread that failed leaves null in seen
        // and the comparison would hide the cause.
        foreach (var e in errors) if (e != null) throw new Xunit.Sdk.XunitException($"{name}: {e}");
        Assert.Equal(expected(0), seen[0]);
        Assert.Equal(expected(1), seen[1]);
    }

    /// Runs body on a thread that no host's flow reaches.
    static void OnThreadWithoutHost(Action body)
    {
        // Carries a failure, failed assertions included, from the thread back to the test; it is
        // read after Join has seen the thread end.
        Exception? error = null;
        Thread thread;
        using (ExecutionContext.SuppressFlow())
            thread = new Thread(() => { try { body(); } catch (Exception e) { error = e; } }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        if (error != null) throw new Xunit.Sdk.XunitException(error.ToString());
    }

    /// Writes that would be lost without a host to keep them.
    public static TheoryData<string> LostWrites => new(WritesWithoutHost.Keys);

    /// <summary>
    /// Each entry must throw by itself. Even setting the locator to null is refused, so it is the
    /// act of writing that counts and not the value.
    /// </summary>
    static readonly Dictionary<string, Action> WritesWithoutHost = new()
    {
        ["open an overlay"] = () => UiOverlays.Push(new Overlay()),
        ["show a dialog"] = () => new UiDialog("Lost", StyledText.Plain("")).Show(),
        ["add a draw source"] = () => UiDrawSources.Add(new TextSource("lost")),
        ["set the ui scale"] = () => UiCanvas.GlobalScale = 2f,
        ["install a text measurer"] = () => UiTextMeasure.Measure = (_, _, _) => Vector2.One,
        ["set a font"] = () => UiFonts.Regular = new FontAsset("lost.ttf", []),
        ["set the locator"] = () => UiLocator.Resolve = null,
    };

    [Theory]
    [MemberData(nameof(LostWrites))]
    public void Without_a_host_a_write_the_ui_would_lose_throws(string name) => OnThreadWithoutHost(() =>
    {
        var e = Assert.Throws<InvalidOperationException>(WritesWithoutHost[name]);
        // Comparing the message tells the refusal apart from some other InvalidOperationException
        // raised along the way.
        Assert.Equal("No host is running on this thread.", e.Message);
    });

    [Fact]
    public void Without_a_host_the_ui_answers_as_an_empty_screen_and_a_notice_only_goes_to_the_log()
    {
        var lines = new List<string>();
        // The notice is logged on another thread than the one that reads the list, so both sides
        // take the lock.
        void OnLine(LogLevel _, string text) { lock (lines) lines.Add(text); }
        Log.Line += OnLine;
        try
        {
            OnThreadWithoutHost(() =>
            {
                // These three calls must return without throwing, though the overlay and the draw
                // source were never added.
                UiNotice.Show("nowhere to show this");
                UiOverlays.Pop(new Overlay());
                UiDrawSources.Remove(new TextSource("gone"));
                var items = new List<UiDrawItem>();
                UiDrawSources.Collect(items);
                Assert.Equal((false, 0, null, null, null, null, 0),
                    (UiOverlays.IsBlocking, UiOverlays.Count, UiOverlays.Top, UiNotice.Current, UiEventSystem.Current, UiDialog.Showing, items.Count));
                Assert.Equal((1f, false, false, false), (UiCanvas.GlobalScale, UiPlayCover.IsCovered, UiPanelKeys.CancelUsed, UiFocus.KeyboardTaken));
                // Without an installed measurer the answer is the built-in estimate.
                Assert.Equal(UiTextMeasure.Approximate(null, 10, "abc"), UiTextMeasure.Measure(null, 10, "abc"));
            });
        }
        finally { Log.Line -= OnLine; }
        // Looks for one line equal to the notice and not for an exact list, as other code may log
        // while the handler is attached.
        lock (lines) Assert.Contains("nowhere to show this", lines);
    }
}
