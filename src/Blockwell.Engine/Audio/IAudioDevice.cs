namespace Blockwell.Engine;

/// Where sound sources play: the window's audio output, or a silent device that only keeps time.
public interface IAudioDevice
{
    /// Starts a voice and returns its handle.
    int Play(SoundClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// Pauses or resumes every voice.
    void PauseAll(bool paused);
    /// Scales every voice, playing and to come, by volume (0 … 1).
    void SetMasterVolume(float volume) { }
}
