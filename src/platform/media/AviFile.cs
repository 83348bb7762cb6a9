namespace SiteTour.Platform.Media;

/// <summary>Where one chunk's data lies in the file (after its 8-byte header).</summary>
public readonly record struct ChunkSpan(long Offset, int Size);

/// <summary>The PCM audio track of an AVI file: its format and its chunks with the sample each begins at.</summary>
public sealed class AviAudioTrack
{
    public required int SampleRate { get; init; }

    public required int Channels { get; init; }

    /// <summary>Bits per sample; only 16-bit PCM is played.</summary>
    public required int BitsPerSample { get; init; }

    /// <summary>The format tag of the stream (1 for PCM).</summary>
    public required int FormatTag { get; init; }

    public required ChunkSpan[] Chunks { get; init; }

    /// <summary>Sample frame (one sample of every channel) at which each chunk begins; one more entry holds the total.</summary>
    public required long[] ChunkStarts { get; init; }

    public long TotalFrames => ChunkStarts[^1];

    public bool IsPlayablePcm => FormatTag == 1 && BitsPerSample == 16 && Channels is 1 or 2;

    public int BytesPerFrame => Channels * BitsPerSample / 8;
}

/// <summary>What the AVI reader found: the video stream's size, rate and frame chunks, and an optional audio track.</summary>
public sealed class AviFile
{
    public required int Width { get; init; }

    public required int Height { get; init; }

    /// <summary>The video stream's compression code ("MJPG" for Motion-JPEG).</summary>
    public required string Compression { get; init; }

    /// <summary>Frames per second as the stream header gives it (rate ÷ scale).</summary>
    public required double FrameRate { get; init; }

    /// <summary>One entry per video frame; a chunk of size 0 repeats the frame before it.</summary>
    public required ChunkSpan[] Frames { get; init; }

    public AviAudioTrack? Audio { get; init; }

    public bool IsMotionJpeg => string.Equals(Compression, "MJPG", StringComparison.OrdinalIgnoreCase);
}
