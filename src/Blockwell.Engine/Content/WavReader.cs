using System.Buffers.Binary;

namespace Blockwell.Engine;

/// Reads RIFF WAVE files of 16-bit PCM samples (plain or extensible format headers), any channel count and rate.
public static class WavReader
{
    /// The clip in the bytes; throws <see cref="FormatException"/> naming what is wrong.
    public static SoundClip Read(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF WAVE file");
        int channels = 0, rate = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (body + size > data.Length) throw new FormatException("a chunk runs past the end of the file");
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException("the format chunk is too short");
                int format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible header carries the real format in the first two bytes of its sub-format id.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                if (format != 1) throw new FormatException($"sample format {format} is not PCM");
                if (bits != 16) throw new FormatException($"{bits}-bit samples (only 16-bit PCM is read)");
                if (channels < 1 || rate < 1) throw new FormatException("no channels or no sample rate");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new FormatException("the data chunk comes before the format chunk");
                int frameBytes = 2 * channels;
                int count = (int)(size / frameBytes) * channels;
                var samples = new short[count];
                for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
                return new SoundClip(name, samples, channels, rate);
            }
            pos = body + (int)size + (int)(size & 1);   // chunks are padded to an even size
        }
        throw new FormatException(haveFormat ? "no data chunk" : "no format chunk");
    }
}
