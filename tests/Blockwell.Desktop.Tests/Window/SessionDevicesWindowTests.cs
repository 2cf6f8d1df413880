using Blockwell.Desktop.Window;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Window;

/// Each session's host has its own view, sound and input; the window gives its size, audio output, display
/// scale and focus to every session that begins in it, not only to the first.
[Collection("Window")]
public sealed class SessionDevicesWindowTests
{
    sealed record Seen(int Width, int Height, float DpiScale, IAudioDevice Device, bool Focus);

    [WindowFact]
    public void A_session_that_begins_after_another_gets_the_window_size_audio_output_scale_and_focus()
    {
        DesktopWindow? window = null;
        Seen? first = null, second = null;
        Seen Look() => new(Screen.Width, Screen.Height, Screen.DpiScale, Engine.Audio.Device, Input.HasFocus);
        using (var a = new TestSession(3, 320, 240)
        {
            BeforeFrame = f =>
            {
                if (f == 0) first = Look();
                if (f == 2) window!.SetFocus(false);   // the window loses focus as the session ends
            },
        })
            WindowThread.Run(a, w => window = w);
        using var b = new TestSession(3, 400, 300)
        {
            BeforeFrame = f =>
            {
                if (f != 0) return;
                second = Look();
                window!.SetFocus(true);
            },
        };
        WindowThread.Run(b, w => window = w);   // the same window, which waited for it

        Assert.Equal((320, 240, true), (first!.Width, first.Height, first.Focus));
        Assert.Equal((400, 300, false), (second!.Width, second.Height, second.Focus));
        Assert.Same(first.Device, second.Device);   // the window's output: a host left alone keeps a silent one of its own
        Assert.Equal(first.DpiScale, second.DpiScale);
    }
}
