namespace SiteTour.ContentBuilder.Film;

/// <summary>The demo film's fixed facts: where its files go and how it is shot.</summary>
public static class FilmPlan
{
    /// <summary>The size the flight is shot at; the film is scaled down from it, which smooths the edges.</summary>
    public const int ShotWidth = 640;
    public const int ShotHeight = 360;

    public const int Width = 480;
    public const int Height = 270;
    public const int Fps = 24;

    /// <summary>The length of the camera flight, and so of the film.</summary>
    public const double Seconds = 34;

    public const int SampleRate = 22050;

    /// <summary>The committed film must stay under this size.</summary>
    public const long MaxBytes = 9_900_000;

    public const string VideoPath = "Resources/videos/castle-flight.avi";
    public const string EnglishSrt = "Resources/subtitles/castle-flight.en.srt";
    public const string GermanSrt = "Resources/subtitles/castle-flight.de.srt";

    public static int FrameCount => (int)(Seconds * Fps);

    public static string FrameFile(string folder, int i) => Path.Combine(folder, $"frame-{i:D4}.png");
}
