using SiteTour.App.I18n;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Media;

namespace SiteTour.App.Video;

/// <summary>
/// Opens a film on the player of its own object once the scene has started, the way the content overlay
/// opens a video: clip, time 0, play, playback state, subtitles. The scene's language buttons switch the
/// subtitles between the texts listed in <see cref="SubtitleTexts"/>, named by <see cref="Languages"/>.
/// The film starts with the subtitles of the tour's language, or with the first ones (and a log line)
/// when there are none in it.
/// </summary>
public sealed class FilmStarter : Behaviour, ILoadValidation
{
    /// <summary>The film to open.</summary>
    public VideoClip? Film;

    /// <summary>Language codes, one for each entry of <see cref="SubtitleTexts"/>; the first is the default.</summary>
    public string[] Languages = Array.Empty<string>();

    public TextAsset?[] SubtitleTexts = Array.Empty<TextAsset?>();

    /// <summary>Opens the film paused, in scrub mode.</summary>
    public bool IsScrub;

    private VideoPlayer? _player;
    private SubtitlesController? _subtitles;

    public IEnumerable<string> Validate(Resources resources) => SubtitleTexts.SelectMany(t => SubtitleCheck.Problems(resources, t));

    protected override void Start()
    {
        _player = GetComponent<VideoPlayer>();
        _subtitles = GetComponent<SubtitlesController>();
        if (_player == null) return;
        _player.Clip = Film;
        _player.Time = 0;
        _player.Play();
        if (IsScrub) _player.Pause();
        _subtitles?.PlaybackState(IsScrub);
        _subtitles?.SetSubtitles(SubtitleTexts.Length > 0 ? SubtitleTexts[StartIndex()] : null);
    }

    /// <summary>The entry in the tour's current language; the first when there is none.</summary>
    private int StartIndex()
    {
        var code = LanguageTable.Of(World)?.CurrentLanguageString;
        if (code == null) return 0;
        int i = Array.FindIndex(Languages, l => string.Equals(l, code, StringComparison.OrdinalIgnoreCase));
        if (i >= 0 && i < SubtitleTexts.Length && SubtitleTexts[i] != null) return i;
        Log("no " + code + " subtitles for the film; showing " + (Languages.Length > 0 ? Languages[0] : "the first"));
        return 0;
    }

    /// <summary>Shows the subtitles of the language with this code ("en", "de"); an unknown code changes nothing.</summary>
    public void UseLanguage(string code)
    {
        int i = Array.IndexOf(Languages, code);
        if (i < 0 || i >= SubtitleTexts.Length || _subtitles == null) return;
        _subtitles.SetSubtitles(SubtitleTexts[i]);
        Log("_subtitles: " + code);
    }
}
