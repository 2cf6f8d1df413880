/*
 * Plays clips through MonoGame and hands out integer ids by which callers stop, adjust or query a
 * sound. Play starts an instance of the clip's effect and stores it under a new id; Stop,
 * IsPlaying or Sweep later removes and disposes it. One lock guards both tables, the id counter
 * and the pause flag.
 */
using Blockwell.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Blockwell.Desktop.AudioOut;

/// Sound sources played on the sound card through MonoGame's sound effects; one sound effect per clip,
/// one instance per voice. Finished voices are let go when they are next asked about or swept.
public sealed class DesktopAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Keyed by reference, so equal clips in separate objects get an effect each.
    /// </summary>
    readonly Dictionary<SoundClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, SoundEffectInstance> _voices = new();
    readonly List<int> _done = new();
    readonly object _gate = new();
    int _next = 1;
    bool _paused;

    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    public int Play(SoundClip clip, float volume, bool loop)
    {
        lock (_gate)
        {
            var effect = EffectOf(clip);
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            // A sound begun during a pause is held at once, and PauseAll(false) then finds it
            // Paused and resumes it.
            if (_paused) instance.Pause();
            int id = _next++;
            _voices[id] = instance;
            return id;
        }
    }

    /// <summary>
    /// Runs under the lock Play holds. Samples are 16-bit, so 64 of them make 128 bytes; any
    /// channel count but 2 is taken as mono.
    /// </summary>
    SoundEffect EffectOf(SoundClip clip)
    {
        if (_effects.TryGetValue(clip, out var e)) return e;
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        e = new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        _effects[clip] = e;
        return e;
    }

    public void Stop(int voice)
    {
        lock (_gate)
        {
            // An id already swept is ignored; ids count upward, so a late Stop does not hit a
            // newer sound.
            if (!_voices.Remove(voice, out var v)) return;
            v.Stop();
            v.Dispose();
        }
    }

    /// <summary>
    /// MasterVolume is static: it affects the whole process.
    /// </summary>
    public void SetMasterVolume(float volume) => SoundEffect.MasterVolume = Math.Clamp(volume, 0f, 1f);

    public void SetVolume(int voice, float volume)
    {
        lock (_gate) if (_voices.TryGetValue(voice, out var v)) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public bool IsPlaying(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return false;
            // A paused voice still counts as playing and keeps its id.
            if (v.State != SoundState.Stopped) return true;
            _voices.Remove(voice);
            v.Dispose();
            return false;
        }
    }

    public void PauseAll(bool paused)
    {
        lock (_gate)
        {
            _paused = paused;
            foreach (var v in _voices.Values)
            {
                if (paused && v.State == SoundState.Playing) v.Pause();
                else if (!paused && v.State == SoundState.Paused) v.Resume();
            }
        }
    }

    /// Lets go of voices that have finished (called once a frame by the window).
    public void Sweep()
    {
        lock (_gate)
        {
            // Ids are gathered first so the table is not changed while it is walked.
            foreach (var (id, v) in _voices) if (v.State == SoundState.Stopped) _done.Add(id);
            foreach (var id in _done) { _voices.Remove(id, out var v); v?.Dispose(); }
            _done.Clear();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Instances go before the effects they were created from.
            foreach (var v in _voices.Values) v.Dispose();
            _voices.Clear();
            foreach (var e in _effects.Values) e.Dispose();
            _effects.Clear();
        }
    }
}
