namespace Blockwell.Engine;

/// The audio output the sources play on, the switch that pauses all sound, the player's mute switch and
/// the player's master volume.
public static class Audio
{
    static bool _paused;
    static bool _muted;
    static float _masterVolume = 1f;
    static IAudioDevice _device = new SilentAudioDevice();

    /// The device in use; a silent one until the window opens a real output. A new device gets the master volume.
    public static IAudioDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? new SilentAudioDevice();
            _device.SetMasterVolume(_masterVolume);
        }
    }

    /// The loudness of all sound, 0 (silent) … 1 (as the sources ask), on top of each source's own volume.
    public static float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _device.SetMasterVolume(_masterVolume);
        }
    }

    /// Pauses (true) or resumes all sound.
    public static bool Paused
    {
        get => _paused;
        set { _paused = value; _device.PauseAll(value || _muted); }
    }

    /// The player's sound switch: while muted, playing voices are held and sources start no new ones.
    /// Independent of <see cref="Paused"/>: sound comes back only when neither holds it.
    public static bool Muted
    {
        get => _muted;
        set { _muted = value; _device.PauseAll(_paused || value); }
    }
}
