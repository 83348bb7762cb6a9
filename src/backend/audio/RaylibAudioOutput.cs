using Raylib_cs;
using SiteTour.Platform.Media;

namespace SiteTour.Backend.Audio;

/// <summary>
/// The sound device through raylib's audio streams. The device is opened at the first stream a video asks
/// for; when the machine has none, every request gives null and the videos play silently.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Sample frames per buffer; the device holds two, about 50 ms each at 22 kHz.</summary>
    private const int BufferFrames = 1024;

    private readonly List<Stream> _streams = new();
    private bool _tried;
    private bool _ready;

    public IAudioStream? OpenStream(int sampleRate, int channels)
    {
        if (!_tried)
        {
            _tried = true;
            AlsaErrors.Silence();
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        if (!_ready) return null;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var s = new Stream(this, Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels), channels);
        _streams.Add(s);
        return s;
    }

    public void Dispose()
    {
        foreach (var s in _streams.ToArray()) s.Dispose();
        if (_ready) Raylib.CloseAudioDevice();
        _ready = false;
    }

    private sealed unsafe class Stream(RaylibAudioOutput owner, AudioStream stream, int channels) : IAudioStream
    {
        private bool _disposed;
        private bool _playing;

        public int FramesWanted => !_disposed && Raylib.IsAudioStreamProcessed(stream) ? BufferFrames : 0;

        public void Write(ReadOnlySpan<short> samples)
        {
            if (_disposed) return;
            fixed (short* p = samples) Raylib.UpdateAudioStream(stream, p, samples.Length / channels);
        }

        public void Play()
        {
            if (_disposed) return;
            _playing = true;
            if (Raylib.IsAudioStreamPlaying(stream)) return;
            Raylib.PlayAudioStream(stream);
        }

        public void Pause()
        {
            if (_disposed) return;
            _playing = false;
            Raylib.PauseAudioStream(stream);
        }

        public void Flush()
        {
            if (_disposed) return;
            // Stopping empties both buffers; the stream starts again when it was playing.
            Raylib.StopAudioStream(stream);
            if (_playing) Raylib.PlayAudioStream(stream);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib.UnloadAudioStream(stream);
            owner._streams.Remove(this);
        }
    }
}
