/*
 * Speak runs the synthesizer into a temporary WAV file, has ReadWav parse it and deletes it. The
 * sample rate is passed back as found, for the caller to check.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace SiteTour.ContentBuilder.Film;

/// <summary>Speaks a line with espeak-ng (started with an argument list, no shell) and reads the 16-bit mono WAV it writes.</summary>
public static class Speech
{
    public readonly record struct Sound(short[] Samples, int SampleRate);

    public static Sound Speak(string text, string voice, string tempFolder)
    {
        var wav = Path.Combine(tempFolder, $"line-{Guid.NewGuid():N}.wav");
        var start = new ProcessStartInfo("espeak-ng") { UseShellExecute = false, RedirectStandardError = true };
        // The "--" ends the options, so a text that starts with a dash is still read as text.
        foreach (var a in new[] { "-v", voice, "-s", "170", "-w", wav, "--", text.Replace('\n', ' ') }) start.ArgumentList.Add(a);
        using (var p = Process.Start(start) ?? throw new InvalidOperationException("espeak-ng could not be started"))
        {
            // Read before waiting: a child blocked on a full error pipe would never exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("espeak-ng failed: " + err);
        }
        var sound = ReadWav(File.ReadAllBytes(wav));
        File.Delete(wav);
        return sound;
    }

    /// <summary>The samples of a 16-bit PCM mono WAV.</summary>
    public static Sound ReadWav(byte[] b)
    {
        // Chunks start after the 12 bytes of RIFF id, size and WAVE tag.
        int pos = 12, rate = 0, bits = 0, channels = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            // espeak-ng writing to a file leaves the data size at its maximum; the file's end bounds it.
            if (size < 0 || pos + 8 + size > b.Length) size = b.Length - pos - 8;
            if (id == "fmt ")
            {
                // The chunk's body starts at pos + 8, so channels, rate and bits lie 2, 4 and 14
                // bytes into it.
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22));
            }
            else if (id == "data")
            {
                // The format chunk must come before the data; otherwise bits is still 0 and this
                // throws.
                if (bits != 16 || channels != 1) throw new InvalidDataException($"expected 16-bit mono speech, got {bits}-bit with {channels} channels");
                // An odd last byte is dropped: 5 bytes give 2 samples.
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8 + i * 2));
                return new Sound(samples, rate);
            }
            // Skips the header, the body and the pad byte after an odd size: a size of 5 moves on
            // by 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("the WAV file has no data");
    }
}
