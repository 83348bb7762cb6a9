using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Media;

/// <summary>
/// A video by resource path. Motion-JPEG AVI files play with the built-in decoder; other formats play
/// through ffmpeg when it is installed. The file's layout is read and checked when the clip loads, so a
/// missing, truncated or damaged clip fails once, at load, with its name.
/// </summary>
public sealed class VideoClip : Asset
{
    /// <summary>Extensions the loader takes; everything but .avi needs ffmpeg.</summary>
    internal static readonly string[] Extensions = { ".avi", ".mp4", ".webm", ".mov", ".mkv" };

    private VideoClip(string file, int width, int height, double frameRate, ulong frameCount)
    {
        FullPath = file;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        FrameCount = frameCount;
    }

    public string FullPath { get; }

    public int Width { get; }

    public int Height { get; }

    public double FrameRate { get; }

    public ulong FrameCount { get; }

    /// <summary>Seconds.</summary>
    public double Length => FrameCount / FrameRate;

    /// <summary>The AVI layout, for clips the built-in decoder plays.</summary>
    public AviFile? Avi { get; private init; }

    /// <summary>The ffmpeg program, for clips that play through its pipe.</summary>
    public string? PipeProgram { get; private init; }

    /// <summary>The container ffmpeg reads the clip as, for clips that play through its pipe.</summary>
    public VideoContainer? Container { get; private init; }

    /// <summary>The 16-bit PCM track that plays with the picture, if the file has one.</summary>
    public AviAudioTrack? Audio => Avi?.Audio is { IsPlayablePcm: true } a && a.TotalFrames > 0 ? a : null;

    /// <summary>Why the file's audio track does not play (a format other than 16-bit PCM), or null.</summary>
    public string? AudioNote => Avi?.Audio is { IsPlayablePcm: false } a
        ? $"the sound of video '{Path}' is not 16-bit PCM (format {a.FormatTag}, {a.BitsPerSample} bits), so it plays without sound"
        : null;

    /// <summary>How the built-in decoder decodes this clip's frames.</summary>
    private JpegDecoderChoice? JpegDecoders { get; init; }

    internal IFrameReader OpenReader() => Avi != null
        ? new MjpegFrameReader(FullPath, Avi, JpegDecoders!.Create())
        : new PipeFrameReader(PipeProgram!, FullPath, Container!, FrameRate);

    /// <summary>Loads a clip or throws <see cref="ContentException"/> naming the file.</summary>
    public static VideoClip Load(ResourceFile file, Func<string?> findFfmpeg, JpegDecoderChoice jpegDecoders)
    {
        try
        {
            VideoContainer container;
            string ffmpeg;
            using (var s = new FileStream(ContentFiles.Open(file.FullPath, file.DisplayPath, out _), FileAccess.Read))
            {
                if (file.Extension == ".avi")
                {
                    var avi = AviReader.Read(s);
                    if (avi.IsMotionJpeg) return FromAvi(file, avi, jpegDecoders);
                }
                ffmpeg = findFfmpeg() ?? throw new ContentException(file.DisplayPath, 0,
                    $"this video format plays only through the program 'ffmpeg', which is not on the PATH (use Motion-JPEG AVI, or install ffmpeg)");
                // What the file really is decides, not its name: a playlist called .mp4 goes no further.
                container = VideoContainer.Sniff(s.SafeFileHandle);
            }
            var info = PipeClipProbe.Probe(ffmpeg, file.FullPath, container);
            ulong frames = (ulong)System.Math.Max(1, System.Math.Round(info.Length * info.FrameRate));
            return new VideoClip(file.FullPath, info.Width, info.Height, info.FrameRate, frames) { PipeProgram = ffmpeg, Container = container };
        }
        catch (InvalidDataException ex) { throw new ContentException(file.DisplayPath, 0, "cannot play video: " + ex.Message); }
    }

    private static VideoClip FromAvi(ResourceFile file, AviFile avi, JpegDecoderChoice jpegDecoders)
    {
        // The first frame is decoded now, so a clip whose pictures are not JPEG fails at load, not while playing.
        var clip = new VideoClip(file.FullPath, avi.Width, avi.Height, avi.FrameRate, (ulong)avi.Frames.Length) { Avi = avi, JpegDecoders = jpegDecoders };
        using var reader = clip.OpenReader();
        var error = reader.Read(0, new byte[avi.Width * avi.Height * 4]);
        if (error != null) throw new InvalidDataException("frame 0: " + error);
        return clip;
    }
}
