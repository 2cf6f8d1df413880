namespace Blockwell.Engine;

/// The audio output the sources play on, the switch that pauses all sound, the player's mute switch and
/// the player's master volume. Each host has its own switches and device (a silent one until the window
/// gives it its output); this class reaches those of the host running on this thread. With no host running
/// the device is a silent one, nothing is paused or muted and the volume is full; setting a value throws
/// <see cref="InvalidOperationException"/>.
public static class Audio
{
    static AudioState Write => Host.Current?.AudioState ?? throw Host.NoHostRunning();

    /// The device in use; a silent one until the window opens a real output. A new device gets the master
    /// volume and the pause state (paused while either switch holds sound).
    public static IAudioDevice Device
    {
        get => Host.Current?.AudioState.Device ?? new SilentAudioDevice();
        set => Write.Device = value;
    }

    /// The loudness of all sound, 0 (silent) … 1 (as the sources ask), on top of each source's own volume.
    public static float MasterVolume
    {
        get => Host.Current?.AudioState.MasterVolume ?? 1f;
        set => Write.MasterVolume = value;
    }

    /// Pauses (true) or resumes all sound.
    public static bool Paused
    {
        get => Host.Current?.AudioState.Paused ?? false;
        set => Write.Paused = value;
    }

    /// The player's sound switch: while muted, playing voices are held and sources start no new ones.
    /// Independent of <see cref="Paused"/>: sound comes back only when neither holds it.
    public static bool Muted
    {
        get => Host.Current?.AudioState.Muted ?? false;
        set => Write.Muted = value;
    }
}
