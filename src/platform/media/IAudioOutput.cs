namespace SiteTour.Platform.Media;

/// <summary>
/// The sound device, as the backend offers it. Streams are fed from the main thread: each frame the
/// player asks how many sample frames a stream wants and writes them.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A stream of 16-bit samples, interleaved by channel; null when there is no sound device.</summary>
    IAudioStream? OpenStream(int sampleRate, int channels);
}

/// <summary>One playing stream of 16-bit PCM.</summary>
public interface IAudioStream : IDisposable
{
    /// <summary>How many sample frames the stream takes now; 0 while its buffers are full.</summary>
    int FramesWanted { get; }

    /// <summary>Queues sample frames (channels interleaved); at most <see cref="FramesWanted"/> of them.</summary>
    void Write(ReadOnlySpan<short> samples);

    void Play();

    void Pause();

    /// <summary>Drops what is queued but not yet heard (after a seek).</summary>
    void Flush();
}

/// <summary>No sound device: every stream request is refused.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public IAudioStream? OpenStream(int sampleRate, int channels) => null;
}
