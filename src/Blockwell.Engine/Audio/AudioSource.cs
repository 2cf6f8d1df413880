namespace Blockwell.Engine;

/// Plays a sound clip: play, stop, loop and volume; may start by itself when enabled.
public sealed class AudioSource : Component
{
    public SoundClip? clip;
    [ContentRange(0, 1)] public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    int _voice;

    public bool IsPlaying => _voice != 0 && Audio.Device.IsPlaying(_voice);

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnRemove() => Stop();

    public void Play()
    {
        Stop();
        if (clip == null || Audio.Muted) return;
        _voice = Audio.Device.Play(clip, volume, loop);
    }

    /// Plays a clip once at volumeScale without stopping what this source plays.
    public void PlayOneShot(SoundClip? c, float volumeScale = 1f)
    {
        if (c != null && !Audio.Muted) Audio.Device.Play(c, volume * volumeScale, false);
    }

    public void Stop()
    {
        if (_voice != 0) Audio.Device.Stop(_voice);
        _voice = 0;
    }

    public void SetVolume(float v)
    {
        volume = v;
        if (_voice != 0) Audio.Device.SetVolume(_voice, v);
    }
}
