namespace Blockwell.Engine;

/// The audio output the sources play on, the switch that pauses all sound and the player's mute switch.
public static class Audio
{
    static bool _paused;
    static bool _muted;

    /// The device in use; a silent one until the window opens a real output.
    public static IAudioDevice Device { get; set; } = new SilentAudioDevice();

    /// Pauses (true) or resumes all sound.
    public static bool Paused
    {
        get => _paused;
        set { _paused = value; Device.PauseAll(value || _muted); }
    }

    /// The player's sound switch: while muted, playing voices are held and sources start no new ones.
    /// Independent of <see cref="Paused"/>: sound comes back only when neither holds it.
    public static bool Muted
    {
        get => _muted;
        set { _muted = value; Device.PauseAll(_paused || value); }
    }
}
