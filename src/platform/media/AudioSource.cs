using SiteTour.Platform.Core;

namespace SiteTour.Platform.Media;

/// <summary>
/// Plays short clips on its object through the engine's sound output. Each <see cref="Play"/> starts the
/// clip from its beginning, cutting off what was playing. Without a sound device the source counts the
/// play and stays silent.
/// </summary>
public sealed class AudioSource : BehaviourBase
{
    public AudioClip? clip;

    private IAudioStream? _stream;
    private AudioClip? _streamFor;
    private AudioClip? _playing;
    private int _nextFrame;

    /// <summary>Set when the source joins its engine.</summary>
    internal MediaSystem Media { get; set; } = null!;

    /// <summary>The clip started last, and how many plays were started.</summary>
    public AudioClip? LastPlayed { get; private set; }

    public int PlayCount { get; private set; }

    public bool IsPlaying => _playing != null;

    public void Play()
    {
        if (clip == null) return;
        LastPlayed = clip;
        PlayCount++;
        // One stream per sample format; a clip of another format needs a stream of its own.
        if (_streamFor == null || _streamFor.SampleRate != clip.SampleRate || _streamFor.Channels != clip.Channels)
        {
            _stream?.Dispose();
            _stream = Media.OpenAudio(clip.SampleRate, clip.Channels);
            _streamFor = clip;
        }
        if (_stream == null) return;
        _stream.Flush();
        _playing = clip;
        _nextFrame = 0;
        Feed();
        _stream.Play();
    }

    protected internal override void Update() => Feed();

    private void Feed()
    {
        if (_playing == null || _stream == null) return;
        int wanted = _stream.FramesWanted;
        if (wanted <= 0) return;
        int left = _playing.FrameCount - _nextFrame;
        if (left <= 0)
        {
            _playing = null;
            return;
        }
        int frames = System.Math.Min(wanted, left);
        int ch = _playing.Channels;
        _stream.Write(_playing.Samples.AsSpan(_nextFrame * ch, frames * ch));
        _nextFrame += frames;
    }

    protected internal override void OnDestroy() => Close();

    internal void Close()
    {
        _stream?.Dispose();
        _stream = null;
        _streamFor = null;
        _playing = null;
    }
}
