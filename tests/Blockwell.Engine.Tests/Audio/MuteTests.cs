/*
 * Shows that sound returns only when neither Audio.Muted nor Audio.Paused is set, by reading what
 * reaches a recording Device behind Engine.Audio. The field initialisers build the Device and then
 * the Host before the constructor body installs the device. Dispose ends the host after the test.
 */
namespace Blockwell.Engine.Tests.Audio;

/// The player's mute switch beside the ad kit's pause of all sound.
public sealed class MuteTests : IDisposable
{
    sealed class Device : IAudioDevice
    {
        /// <summary>
        /// Doubles as the voice number Play returns, so the first voice is 1.
        /// </summary>
        public int Started;
        /// <summary>
        /// Keeps only the last value passed to PauseAll.
        /// </summary>
        public bool Paused;
        public int Play(SoundClip clip, float volume, bool loop) => ++Started;
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => true;
        public void PauseAll(bool paused) => Paused = paused;
    }

    readonly Device _device = new();
    readonly Host _host = new() { RethrowHookExceptions = true };

    public MuteTests() => Engine.Audio.Device = _device;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Muted_sources_start_no_voice_and_sound_returns_only_when_neither_mute_nor_pause_holds_it()
    {
        var source = new SceneObject("Click").AddComponent<AudioSource>();
        source.clip = new SoundClip("click", new short[] { 0, 1 }, 1, 44100);
        Engine.Audio.Muted = true;
        Assert.True(_device.Paused);
        source.Play();
        source.PlayOneShot(source.clip);
        Assert.Equal(0, _device.Started);

        Engine.Audio.Paused = true;                   // an advertisement opens
        Engine.Audio.Paused = false;                  // and closes: still muted
        Assert.True(_device.Paused);
        Engine.Audio.Paused = true;
        Engine.Audio.Muted = false;                   // unmuted under an open advertisement: still paused
        Assert.True(_device.Paused);
        Engine.Audio.Paused = false;
        Assert.False(_device.Paused);
        // A count of 1, not 3, shows that the two muted calls were dropped and not held back until
        // now.
        source.Play();
        Assert.Equal(1, _device.Started);
    }
}
