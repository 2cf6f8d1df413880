namespace Blockwell.Engine;

/// The audio output the sources play on, and the switch that pauses all sound.
public static class Audio
{
    static bool _paused;

    /// The device in use; a silent one until the window opens a real output.
    public static IAudioDevice Device { get; set; } = new SilentAudioDevice();

    /// Pauses (true) or resumes all sound.
    public static bool Paused
    {
        get => _paused;
        set { _paused = value; Device.PauseAll(value); }
    }
}
