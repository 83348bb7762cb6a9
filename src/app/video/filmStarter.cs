using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Media;

namespace SiteTour.App.Video;

/// <summary>
/// Opens a film on the player of its own object once the scene has started, the way the content overlay
/// opens a video: clip, time 0, play, playback state, subtitles. The scene's language buttons switch the
/// subtitles between the texts listed in <see cref="subtitleTexts"/>, named by <see cref="languages"/>.
/// </summary>
public class filmStarter : Behaviour
{
    public VideoClip? film;
    public string[] languages = Array.Empty<string>();
    public TextAsset?[] subtitleTexts = Array.Empty<TextAsset?>();
    public bool isScrub;

    private VideoPlayer? player;
    private subtitlesController? subtitles;

    protected override void Start()
    {
        player = GetComponent<VideoPlayer>();
        subtitles = GetComponent<subtitlesController>();
        if (player == null) return;
        player.Clip = film;
        player.Time = 0;
        player.Play();
        if (isScrub) player.Pause();
        subtitles?.PlaybackState(isScrub);
        subtitles?.setSubtitles(subtitleTexts.Length > 0 ? subtitleTexts[0] : null);
    }

    /// <summary>Shows the subtitles of the language with this code ("en", "de"); an unknown code changes nothing.</summary>
    public void useLanguage(string code)
    {
        int i = Array.IndexOf(languages, code);
        if (i < 0 || i >= subtitleTexts.Length || subtitles == null) return;
        subtitles.setSubtitles(subtitleTexts[i]);
        Log("subtitles: " + code);
    }
}
