using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.Platform.Media;

/// <summary>
/// Plays a <see cref="VideoClip"/> into <see cref="TargetTexture"/>, which a raw image or a renderer's
/// material shows. The clock runs on scaled game time; each frame shows the decoded frame for the clock,
/// and frames the decoder could not deliver in time are skipped, never waited for. Decoding runs on a
/// worker thread that exists only while the player is enabled with a clip.
/// </summary>
public sealed class VideoPlayer : BehaviourBase
{
    private VideoClip? _clip;
    private double _time;
    // Seconds played since the clip was last started, for what visitors watched.
    private double _watched;
    private bool _stopped = true;
    private FrameDecodeWorker? _worker;
    private long _shownFrame = -1;
    private bool _errorLogged;
    private VideoAudio? _audio;
    private RawImage? _targetImage;
    private Renderer? _targetRenderer;
    private bool _audioNoted;

    /// <summary>Set by the media system when the player joins its object.</summary>
    internal MediaSystem? Media;

    /// <summary>Starts playing when enabled with a clip.</summary>
    public bool PlayOnAwake;

    /// <summary>At the end the clip starts again; otherwise it pauses on its last frame.</summary>
    public bool IsLooping;

    /// <summary>A raw image that shows the video (optional).</summary>
    public RawImage? TargetImage
    {
        get => _targetImage;
        set
        {
            _targetImage = value;
            ShowTarget();
        }
    }

    /// <summary>A renderer whose own material shows the video as its main picture (optional).</summary>
    public Renderer? TargetRenderer
    {
        get => _targetRenderer;
        set
        {
            _targetRenderer = value;
            ShowTarget();
        }
    }

    /// <summary>The picture the frames are drawn into; made for each clip, transparent until a frame shows.</summary>
    public Texture? TargetTexture { get; private set; }

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            ReportWatched();
            Close();
            _clip = value;
            _time = 0;
            _stopped = true;
            IsPlaying = false;
            _errorLogged = false;
            _audioNoted = false;
            TargetTexture = value == null ? null : new Texture(value.Width, value.Height);
            _shownFrame = -1;
            ShowTarget();
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds from the start; setting it seeks.</summary>
    public double Time
    {
        get => _time;
        set => Seek(value);
    }

    /// <summary>The frame for the current time; -1 without a clip. Setting it seeks to that frame.</summary>
    public long Frame
    {
        get => _clip == null ? -1 : FrameAt(_time);
        set { if (_clip != null) Seek(value / _clip.FrameRate); }
    }

    public ulong FrameCount => _clip?.FrameCount ?? 0;

    /// <summary>The decode worker's thread while there is one (tests check that it ends).</summary>
    internal Thread? DecodeThread => _worker?.Thread;

    /// <summary>Seconds.</summary>
    public double Length => _clip?.Length ?? 0;

    public void Play()
    {
        if (_clip == null || IsPlaying) return;
        if (_time >= Length) Seek(0);
        _stopped = false;
        IsPlaying = true;
        EnsureWorker();
        _audio?.Play(_time);
    }

    public void Pause()
    {
        if (_clip == null) return;
        _stopped = false;
        IsPlaying = false;
        EnsureWorker();
        _audio?.Pause();
    }

    /// <summary>Back to frame 0 with nothing drawn; decoding ends until the next play or seek.</summary>
    public void Stop()
    {
        ReportWatched();
        IsPlaying = false;
        _stopped = true;
        _time = 0;
        Close();
        ClearTarget();
    }

    private void Seek(double seconds)
    {
        if (_clip == null) return;
        if (double.IsNaN(seconds)) seconds = 0;
        _time = System.Math.Clamp(seconds, 0, Length);
        _stopped = false;
        if (_worker == null) EnsureWorker();
        else _worker.Seek(FrameAt(_time));
        _audio?.Seek(_time, IsPlaying);
    }

    private long FrameAt(double seconds) =>
        System.Math.Clamp((long)System.Math.Floor(seconds * _clip!.FrameRate + 1e-6), 0, (long)_clip.FrameCount - 1);

    protected internal override void OnEnable()
    {
        ShowTarget();
        if (PlayOnAwake && _clip != null) Play();
        else if (!_stopped) EnsureWorker();
    }

    protected internal override void OnDisable()
    {
        Close();
    }

    protected internal override void Update()
    {
        if (_clip == null || _worker == null) return;
        if (IsPlaying)
        {
            _time += World.Time.DeltaTime;
            _watched += World.Time.DeltaTime;
            if (_time >= Length)
            {
                if (IsLooping) Seek(_time % Length);
                else
                {
                    _time = Length;
                    IsPlaying = false;
                    _audio?.Pause();
                }
            }
            _audio?.Feed(_time);
        }
        ShowFrameForClock();
    }

    private void ShowFrameForClock()
    {
        long wanted = FrameAt(_time);
        if (_worker!.TryTake(wanted, out long index, out var pixels))
        {
            if (index != _shownFrame && TargetTexture != null)
            {
                TargetTexture.SetPixels(pixels);
                _shownFrame = index;
            }
            _worker.Return(pixels);
        }
        if (_worker.TakeError(out long bad) is { } error && !_errorLogged)
        {
            _errorLogged = true;
            World.Log.Error($"video '{_clip!.Path}', frame {bad}: {error}");
        }
    }

    private void EnsureWorker()
    {
        if (_worker != null || _clip == null || !IsActiveAndEnabled) return;
        try
        {
            _worker = new FrameDecodeWorker(_clip.OpenReader(), (long)_clip.FrameCount, _clip.Width * _clip.Height * 4, FrameAt(_time), _clip.Name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            if (!_errorLogged) World.Log.Error($"video '{_clip.Path}' cannot be opened: {ex.Message}");
            _errorLogged = true;
            return;
        }
        _shownFrame = -1;
        if (_clip.AudioNote is { } note && !_audioNoted) Log(note);
        _audioNoted = true;
        if (_clip.Audio is { } track && Media != null) _audio = VideoAudio.Open(Media, _clip.FullPath, track);
        if (IsPlaying) _audio?.Play(_time);
    }

    /// <summary>Ends decoding and sound; the position is kept.</summary>
    internal void Close()
    {
        _worker?.Dispose();
        _worker = null;
        _audio?.Dispose();
        _audio = null;
    }

    /// <summary>Hands the target picture to the raw image and the renderer (they may be set after the clip).</summary>
    private void ShowTarget()
    {
        if (_targetImage != null) _targetImage.Texture = TargetTexture;
        if (_targetRenderer is { Exists: true } r) r.Material.MainTexture = TargetTexture;
    }

    private void ClearTarget()
    {
        if (TargetTexture == null) return;
        Array.Clear(TargetTexture.Pixels);
        TargetTexture.MarkChanged();
        _shownFrame = -1;
    }

    protected internal override void OnDestroy()
    {
        ReportWatched();
        Close();
    }

    private void ReportWatched()
    {
        if (_watched > 0 && _clip != null) Media?.ReportWatched(_clip, System.Math.Min(_watched, Length));
        _watched = 0;
    }
}
