/*
 * Holds a sound's samples with their format and derives its playing time.
 */
namespace Blockwell.Engine;

/// A sound's samples: 16-bit PCM, interleaved channels.
public sealed class SoundClip
{
    public SoundClip(string name, short[] samples, int channels, int sampleRate)
    {
        Name = name; Samples = samples; Channels = channels; SampleRate = sampleRate;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>
    /// In seconds, counting all channels' samples together: 88200 samples, 2 channels at 44100 Hz,
    /// give 1.
    /// </summary>
    public float Length => Samples.Length / (float)(Channels * SampleRate);
}
