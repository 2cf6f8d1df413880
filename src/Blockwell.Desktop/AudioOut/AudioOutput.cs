using Blockwell.Engine;

namespace Blockwell.Desktop.AudioOut;

/// Opens the sound output for the window: the sound card when there is one, else silence with one warning.
public static class AudioOutput
{
    /// Tries the device that make gives (the sound card by default); on failure keeps a silent device and logs one warning.
    public static IAudioDevice Open(Func<IAudioDevice>? make = null)
    {
        try
        {
            var device = make != null ? make() : Probe();
            return device;
        }
        catch (Exception e)
        {
            Log.Warning($"No audio device could be opened ({e.GetType().Name}: {e.Message}); the game runs without sound.");
            return new SilentAudioDevice();
        }
    }

    /// A sound card device, checked by making one short silent sound so a missing device shows here, not mid-game.
    static DesktopAudioDevice Probe()
    {
        var device = new DesktopAudioDevice();
        var probe = new SoundClip("probe", new short[64], 1, 22050);
        int v = device.Play(probe, 0f, false);
        device.Stop(v);
        return device;
    }
}
