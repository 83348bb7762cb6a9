/*
 * Covers sound from WAV bytes to the audio device. Wav builds a file in memory whose header can be
 * made to disagree with its data, and WavFile.Read must either decode it or refuse it with a
 * report that starts with the file's name. Playback runs a real engine against Output, a device
 * that records the samples it is given, so the tests need no sound hardware.
 */
using System.Buffers.Binary;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Media;

namespace SiteTour.Tests.Media;

public class SoundClipTests
{
    /// <summary>
    /// The samples are written as 16-bit whatever bits says, so bits, format and dataSizeOverride
    /// change only what the header claims.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, short[] samples, int format = 1, int? dataSizeOverride = null)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), samples[i]);
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        // The RIFF size counts what follows it: 4 bytes for "WAVE", 24 for the fmt chunk and 8 for
        // the data chunk's header make 36, plus the samples. It keeps the real length even when
        // the data size is overridden.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(dataSizeOverride ?? data.Length); w.Write(data);
        return m.ToArray();
    }

    [Fact]
    public void ReadsSixteenBitPcm()
    {
        var clip = WavFile.Read(Wav(2, 22050, 16, [1, -2, 3, -4]), "a.wav");
        // Four samples over two channels make two frames.
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal(new short[] { 1, -2, 3, -4 }, clip.Samples);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid header (1 channel, 22050 Hz, 16 bits, format
    /// 1). The last claims 1,000,000 data bytes where only 4 follow.
    /// </summary>
    [Theory]
    [InlineData(1, 22050, 8, 1, null, "only 16-bit PCM")]
    [InlineData(1, 22050, 16, 3, null, "only 16-bit PCM")]
    [InlineData(6, 22050, 16, 1, null, "6 channels")]
    [InlineData(1, 0, 16, 1, null, "sample rate 0")]
    [InlineData(1, 22050, 16, 1, 1_000_000, "runs past the end")]
    public void RefusesWhatItCannotPlayNamingTheFile(int channels, int rate, int bits, int format, int? dataSize, string why)
    {
        var e = Assert.Throws<ContentException>(() => WavFile.Read(Wav(channels, rate, bits, [0, 0], format, dataSize), "sounds/x.wav"));
        Assert.Contains(why, e.Report);
        Assert.StartsWith("sounds/x.wav", e.Report);
    }

    [Fact]
    public void TheSourceWritesTheWholeClipToTheDeviceAndIsSilentWithoutOne()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        var output = new Output();
        engine.Media.AudioOutput = output;
        var source = engine.CreateObject("walker").AddComponent<AudioSource>();
        source.clip = new AudioClip(Enumerable.Range(0, 2500).Select(i => (short)i).ToArray(), 22050, 1);
        source.Play();
        // At 1024 frames a write, 2500 mono frames take three writes (1024 + 1024 + 452), so five
        // engine frames leave some over for the source to stop by itself.
        for (int i = 0; i < 5; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(Enumerable.Range(0, 2500).Select(i => (short)i), output.Written);
        Assert.False(source.IsPlaying);

        // With no AudioOutput set, Play still counts and the lack of a device is logged once.
        using var silent = new Engine(new EngineLog(capture: true));
        var quiet = silent.CreateObject("walker").AddComponent<AudioSource>();
        quiet.clip = source.clip;
        quiet.Play();
        silent.RunFrame(1f / 60f);
        Assert.Equal(1, quiet.PlayCount);
        Assert.Single(silent.Log.Lines, l => l.StartsWith("no audio device", StringComparison.Ordinal));
    }

    private sealed class Output : IAudioOutput
    {
        public List<short> Written { get; } = new();

        public IAudioStream? OpenStream(int sampleRate, int channels) => new Stream(this);

        private sealed class Stream(Output owner) : IAudioStream
        {
            /// <summary>
            /// The answer is constant, so this device never reports itself full.
            /// </summary>
            public int FramesWanted => 1024;
            /// <summary>
            /// A span can't be kept after the call, so the samples are copied.
            /// </summary>
            public void Write(ReadOnlySpan<short> samples) => owner.Written.AddRange(samples.ToArray());
            public void Play() { }
            public void Pause() { }
            public void Flush() { }
            public void Dispose() { }
        }
    }
}
