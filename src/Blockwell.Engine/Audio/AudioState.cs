namespace Blockwell.Engine;

/// One host's sound: the device its sources play on, the pause switch, the player's mute switch and master
/// volume. The device may be shared by hosts that run one after another (the window's output); it is told
/// this host's volume and pause state whenever it is set. <see cref="Audio"/> reaches the running host's.
internal sealed class AudioState
{
    IAudioDevice _device = new SilentAudioDevice();
    bool _paused, _muted;
    float _masterVolume = 1f;

    public IAudioDevice Device
    {
        get => _device;
        set
        {
            _device = value ?? new SilentAudioDevice();
            _device.SetMasterVolume(_masterVolume);
            _device.PauseAll(_paused || _muted);
        }
    }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            _device.SetMasterVolume(_masterVolume);
        }
    }

    public bool Paused
    {
        get => _paused;
        set { _paused = value; _device.PauseAll(value || _muted); }
    }

    public bool Muted
    {
        get => _muted;
        set { _muted = value; _device.PauseAll(_paused || value); }
    }
}
