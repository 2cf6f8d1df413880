namespace Blockwell.Engine;

/// An audio device with no output: voices play for their length in real time and then end.
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly Dictionary<int, (double End, bool Loop)> _voices = new();
    int _next = 1;

    public int Play(SoundClip clip, float volume, bool loop)
    {
        lock (_voices) { _voices[_next] = (Time.RealNow + clip.Length, loop); return _next++; }
    }

    public void Stop(int voice) { lock (_voices) _voices.Remove(voice); }
    public void SetVolume(int voice, float volume) { }

    public bool IsPlaying(int voice)
    {
        lock (_voices) return _voices.TryGetValue(voice, out var v) && (v.Loop || Time.RealNow < v.End);
    }

    public void PauseAll(bool paused) { }

    /// The master volume last set (kept only, nothing plays).
    public float MasterVolume { get; private set; } = 1f;

    public void SetMasterVolume(float volume) => MasterVolume = volume;
}
