/*
 * Checks how sound output opens and how its voices behave: an opener that throws must give a
 * silent device and a single warning, while a working one must track voices by the number Play
 * returns until they are stopped.
 */
using Blockwell.Desktop.AudioOut;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.AudioOut;

[Collection("Window")]
public sealed class AudioOutputTests
{
    [Fact]
    public void Without_an_audio_device_the_game_runs_silent_after_one_warning()
    {
        var device = AudioOutput.Open(() => throw new InvalidOperationException("no sound card"));
        Assert.IsType<SilentAudioDevice>(device);
        var warnings = Log.Recent().Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("without sound", warnings[0].Text);
        // One more than the number Play just returned is a voice that was not handed out; asking
        // about it must answer false rather than throw.
        Assert.False(device.IsPlaying(device.Play(new SoundClip("s", new short[10], 1, 1000), 1f, false) + 1));
    }

    [Fact]
    public void Sound_card_voices_play_loop_stop_and_pause()
    {
        // The collection's virtual screen points OpenAL at its silent "null" output.
        var card = Assert.IsType<DesktopAudioDevice>(AudioOutput.Open());
        using var _ = card;
        // 22050 samples at 22050 a second last one second, so the unlooped voice is still sounding
        // when it is checked right after Play.
        var clip = new SoundClip("tone", Enumerable.Range(0, 22050).Select(i => (short)(Math.Sin(i * 0.1) * 8000)).ToArray(), 1, 22050);
        int once = card.Play(clip, 0.5f, loop: false);
        int looped = card.Play(clip, 0.5f, loop: true);
        Assert.True(card.IsPlaying(once) && card.IsPlaying(looped));
        card.PauseAll(true);
        Assert.True(card.IsPlaying(looped), "a paused voice still counts as playing");
        card.PauseAll(false);
        card.SetVolume(looped, 0.1f);
        card.Stop(once);
        Assert.False(card.IsPlaying(once));
        Assert.True(card.IsPlaying(looped));
        card.Stop(looped);
        Assert.Equal(0, card.VoiceCount);
    }
}
