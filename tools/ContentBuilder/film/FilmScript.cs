using System.Globalization;
using System.Text;

namespace SiteTour.ContentBuilder.Film;

/// <summary>Writes the input script that saves every frame of the shooting scene's run as a picture.</summary>
public static class FilmScript
{
    public static string Write(string framesFolder)
    {
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < FilmPlan.FrameCount; i++)
        {
            // A hair before the frame's time, so the step fires in the frame that reaches it.
            double at = (i + 1) / (double)FilmPlan.Fps - 0.001;
            var file = FilmPlan.FrameFile(framesFolder, i).Replace("\\", "/", StringComparison.Ordinal);
            sb.Append(CultureInfo.InvariantCulture, $"  {{\"at\": {at:0.0000}, \"screenshot\": \"{file}\"}}");
            sb.Append(i + 1 < FilmPlan.FrameCount ? ",\n" : "\n");
        }
        return sb.Append("]\n").ToString();
    }
}
