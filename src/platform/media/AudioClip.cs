/*
 * Holds decoded sound and checks its format once, so AudioSource can open a matching stream and
 * copy slices of the samples into it.
 */
using SiteTour.Platform.Content;

namespace SiteTour.Platform.Media;

/// <summary>A short sound held whole in memory: 16-bit samples, channels interleaved (a .wav resource).</summary>
public sealed class AudioClip : Asset
{
    internal static readonly string[] Extensions = { ".wav" };

    public AudioClip(short[] samples, int sampleRate, int channels)
    {
        if (sampleRate is <= 0 or > 192_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        // Keeps the caller's array without copying, so later writes to it change the clip.
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// Integer division drops an incomplete last frame: 5 stereo samples give 2 frames.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;
    public float Seconds => FrameCount / (float)SampleRate;
}
