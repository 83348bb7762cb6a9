/*
 * Turns the bytes of a sound file into an AudioClip in one forward walk over its chunks. Read
 * checks the size limit and the header, then takes the rate and channel count from the format
 * chunk, which must come before the samples. The first data chunk ends the walk, and chunks of
 * other kinds are stepped over. Every refusal is built by Bad, so it carries the path and a
 * reason.
 */
using System.Buffers.Binary;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Media;

/// <summary>
/// Reads a RIFF WAVE file of 16-bit PCM, mono or stereo, into a clip. Short sounds only: a file larger
/// than <see cref="MaxBytes"/> is refused, as is anything malformed, with the file named.
/// </summary>
public static class WavFile
{
    public const int MaxBytes = 16 * 1024 * 1024;

    public static AudioClip Read(byte[] bytes, string displayPath)
    {
        if (bytes.Length > MaxBytes) throw Bad(displayPath, $"larger than {MaxBytes} bytes");
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Bad(displayPath, "not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(at + 4, 4));
            int body = at + 8;
            // Compared as unsigned, so a size above int.MaxValue is refused here and the casts to
            // int below cannot turn negative.
            if (size > (uint)(span.Length - body)) throw Bad(displayPath, "a chunk runs past the end of the file");
            var data = span.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (data.Length < 16) throw Bad(displayPath, "the format chunk is too short");
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(data);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[2..]);
                // Capped before the cast, so a huge rate stays positive and fails the range check
                // below.
                rate = (int)System.Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[14..]);
                if (format != 1 || bits != 16) throw Bad(displayPath, "only 16-bit PCM is read");
                if (channels is < 1 or > 2) throw Bad(displayPath, $"{channels} channels (1 or 2 are read)");
                if (rate is < 1000 or > 192_000) throw Bad(displayPath, $"sample rate {rate}");
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Bad(displayPath, "the samples come before the format");
                // Whole frames only: 7 bytes of stereo give 7 / 4 = 1 frame, so 2 samples, and the
                // last 3 bytes are dropped.
                int frames = data.Length / (2 * channels);
                var samples = new short[frames * channels];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
                return new AudioClip(samples, rate, channels);
            }
            // Chunks start on even offsets, so an odd size has a pad byte: size 5 advances 8 + 5 +
            // 1 = 14.
            at = body + (int)size + (int)(size & 1);
        }
        throw Bad(displayPath, "no samples");
    }

    private static ContentException Bad(string path, string why) => new(path, 0, "cannot read sound: " + why);
}
