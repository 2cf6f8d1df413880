using Blockwell.Engine;

namespace Blockwell.Game.Tests._Gameplay;

/// Counts the clips started, so a test can hear the click.
internal sealed class CountingAudioDevice : IAudioDevice
{
    public readonly List<string> Played = new();
    int _next = 1;
    public int Play(SoundClip clip, float volume, bool loop) { Played.Add(clip.Name); return _next++; }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public void PauseAll(bool paused) { }
}
