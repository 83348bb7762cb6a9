using System.Text;
using Microsoft.Win32.SafeHandles;

namespace SiteTour.Platform.Media;

/// <summary>
/// The container a video file really is, read from its first bytes rather than its name, for clips that
/// play through ffmpeg. Only containers that hold their pictures in the file itself are accepted, and
/// ffmpeg is told which one to read (<see cref="Arguments"/>), so a playlist or a list of other files
/// named ".mp4" is never followed to files outside the package.
/// </summary>
public sealed class VideoContainer
{
    private const int HeadLength = 64;

    private VideoContainer(string name, string ffmpegFormat, params string[] options)
    {
        Name = name;
        FfmpegFormat = ffmpegFormat;
        _options = options;
    }

    private readonly string[] _options;

    /// <summary>What the container is called in messages.</summary>
    public string Name { get; }

    /// <summary>The ffmpeg reader for it.</summary>
    public string FfmpegFormat { get; }

    private static readonly string[] IsoBoxes = { "ftyp", "moov", "mdat", "free", "skip", "wide", "pnot" };

    /// <summary>
    /// The ffmpeg arguments that go before the input: local files only, this container's reader and no
    /// other, and for ISO media no data references to other files.
    /// </summary>
    public IEnumerable<string> Arguments()
    {
        yield return "-protocol_whitelist";
        yield return "file";
        yield return "-f";
        yield return FfmpegFormat;
        foreach (var o in _options) yield return o;
    }

    /// <summary>Reads the head of an open file; throws <see cref="InvalidDataException"/> for anything but a single-file video container.</summary>
    public static VideoContainer Sniff(SafeFileHandle file)
    {
        var head = new byte[HeadLength];
        int n = RandomAccess.Read(file, head, 0);
        return Of(head.AsSpan(0, n));
    }

    /// <summary>The container of a file that begins with these bytes.</summary>
    public static VideoContainer Of(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("AVI "u8))
            return new VideoContainer("AVI", "avi");
        if (head.Length >= 4 && head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3)
            return new VideoContainer("Matroska/WebM", "matroska");
        if (head.Length >= 8 && IsoBoxes.Contains(Encoding.ASCII.GetString(head[4..8])))
            return new VideoContainer("MP4/QuickTime", "mov", "-enable_drefs", "0");
        throw new InvalidDataException(Refusal(head));
    }

    private static string Refusal(ReadOnlySpan<byte> head)
    {
        var text = Encoding.UTF8.GetString(head).TrimStart('\uFEFF', ' ', '\t', '\r', '\n');
        if (text.StartsWith("#EXT", StringComparison.OrdinalIgnoreCase))
            return "the file is a playlist, not a video; only single-file videos (MP4, WebM, Matroska, AVI) are played";
        if (text.StartsWith("ffconcat", StringComparison.OrdinalIgnoreCase) || text.StartsWith("file ", StringComparison.Ordinal))
            return "the file is a list of other files, not a video; only single-file videos (MP4, WebM, Matroska, AVI) are played";
        if (text.StartsWith('<'))
            return "the file is a text document (a stream manifest?), not a video; only single-file videos (MP4, WebM, Matroska, AVI) are played";
        return "the file is not in a video container that is played (MP4, WebM, Matroska, AVI)";
    }
}
