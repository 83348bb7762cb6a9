using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Media;

/// <summary>
/// The engine's video side: the clip loader, the sound device the backend provides, and the players whose
/// decode threads must end with the engine.
/// </summary>
public sealed class MediaSystem : IComponentRegistry, IDisposable
{
    private readonly EngineLog _log;
    private readonly List<VideoPlayer> _players = new();
    private bool _noDeviceNoted;

    /// <summary>A clip stopped, changed or left after playing: the seconds it played (at most its length).</summary>
    public event Action<VideoClip, double>? Watched;

    internal void ReportWatched(VideoClip clip, double seconds) => Watched?.Invoke(clip, seconds);

    internal MediaSystem(Resources resources, EngineLog log)
    {
        _log = log;
        JpegDecoders = new JpegDecoderChoice(log);
        // Loaded ahead on a worker when a scene being prepared names it: reading the file and decoding its
        // first frame (or asking ffmpeg about it) would otherwise stall the frame that builds the scene.
        resources.RegisterOffThread<VideoClip>(VideoClip.Extensions, f => VideoClip.Load(f, () => FindFfmpeg(), JpegDecoders));
        resources.Register<AudioClip>(AudioClip.Extensions, f => WavFile.Read(f.ReadBytes(), f.DisplayPath));
    }

    /// <summary>How Motion-JPEG frames are decoded (the system's JPEG library when installed, else SkiaSharp).</summary>
    public JpegDecoderChoice JpegDecoders { get; }

    /// <summary>Where sound goes; the window backend sets its device here. Without one, videos play silently.</summary>
    public IAudioOutput AudioOutput { get; set; } = new NullAudioOutput();

    /// <summary>Finds the ffmpeg program for formats other than Motion-JPEG AVI; tests replace it to run without ffmpeg.</summary>
    public Func<string?> FindFfmpeg { get; set; } = static () => ProgramLocator.Find("ffmpeg");

    /// <summary>A sound stream, or null (logged once per engine) when there is no sound device.</summary>
    internal IAudioStream? OpenAudio(int sampleRate, int channels)
    {
        var stream = AudioOutput.OpenStream(sampleRate, channels);
        if (stream == null && !_noDeviceNoted)
        {
            _noDeviceNoted = true;
            _log.Info("no audio device: videos play without sound");
        }
        return stream;
    }

    void IComponentRegistry.ComponentAdded(Component c)
    {
        if (c is AudioSource source) source.Media = this;
        if (c is not VideoPlayer p) return;
        p.Media = this;
        _players.Add(p);
    }

    void IComponentRegistry.ComponentRemoved(Component c)
    {
        if (c is AudioSource source) source.Close();
        if (c is not VideoPlayer p) return;
        p.Close();
        _players.Remove(p);
    }

    /// <summary>Ends every player's decoding and sound.</summary>
    public void Dispose()
    {
        foreach (var p in _players.ToArray()) p.Close();
        _players.Clear();
    }
}
