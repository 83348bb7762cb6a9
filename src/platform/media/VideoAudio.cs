namespace SiteTour.Platform.Media;

/// <summary>
/// The sound of a playing video: PCM read from the clip at the video's clock and handed to the sound
/// device as it asks for more. When the sound runs too far from the picture's clock it is set back to it.
/// </summary>
internal sealed class VideoAudio : IDisposable
{
    private const double MaxLead = 0.4, MaxLag = 0.1;

    private readonly IAudioStream _stream;
    private readonly PcmTrackReader _reader;
    private readonly AviAudioTrack _track;
    private short[] _buffer = new short[4096];
    private long _cursor;

    private VideoAudio(IAudioStream stream, PcmTrackReader reader, AviAudioTrack track)
    {
        _stream = stream;
        _reader = reader;
        _track = track;
    }

    public static VideoAudio? Open(MediaSystem media, string path, AviAudioTrack track)
    {
        var stream = media.OpenAudio(track.SampleRate, track.Channels);
        return stream == null ? null : new VideoAudio(stream, new PcmTrackReader(path, track), track);
    }

    public void Play(double time)
    {
        Seek(time, playing: true);
        _stream.Play();
    }

    public void Pause() => _stream.Pause();

    public void Seek(double time, bool playing)
    {
        _stream.Flush();
        _cursor = (long)(time * _track.SampleRate);
        if (playing) Feed(time);
    }

    /// <summary>Writes what the device wants now, from the cursor on.</summary>
    public void Feed(double time)
    {
        double ahead = (_cursor - time * _track.SampleRate) / _track.SampleRate;
        if (ahead > MaxLead || ahead < -MaxLag)
        {
            _stream.Flush();
            _cursor = (long)(time * _track.SampleRate);
        }
        int wanted;
        while ((wanted = _stream.FramesWanted) > 0)
        {
            int samples = wanted * _track.Channels;
            if (_buffer.Length < samples) _buffer = new short[samples];
            var span = _buffer.AsSpan(0, samples);
            _reader.Read(_cursor, span);
            _stream.Write(span);
            _cursor += wanted;
        }
    }

    public void Dispose()
    {
        _stream.Dispose();
        _reader.Dispose();
    }
}
