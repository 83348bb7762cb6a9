using SiteTour.Platform.Formats;
using SiteTour.Platform.Content;

namespace SiteTour.App.TourFile;

/// <summary>
/// A compact tour file (*.tour.json) that the build list names like a scene file: a stop tour (a list of
/// "stops") or a rail tour (a "rail" and its "points"). It expands into the objects, clips, controller and
/// bindings the hand-written scene would hold; see docs/authoring/tour-files.md.
/// </summary>
public sealed class TourFileFormat : ISceneFormat
{
    public string Suffix => Names.Suffix;

    public JsonSourceNode? Expand(JsonSourceNode file, SceneExpansion expansion)
    {
        var reader = new TourReader(expansion);
        if (file.Kind != JsonSourceKind.Object)
        {
            reader.Report(file, "a tour file is an object {\"stops\": [...]} or {\"rail\": ..., \"points\": [...]}");
            return null;
        }
        bool stops = file.Get("stops") != null, rail = file.Get("rail") != null || file.Get("points") != null;
        if (stops && rail)
        {
            reader.Report(file.Get("stops")!, "a tour file is a stop tour (\"stops\") or a rail tour (\"rail\" and \"points\"), not both");
            return null;
        }
        if (!stops && !rail)
        {
            reader.Report(file, "a tour file needs \"stops\" (a stop-by-stop tour) or \"rail\" and \"points\" (a rail tour)");
            return null;
        }
        return stops ? StopTour.Expand(file, reader) : RailTour.Expand(file, reader);
    }
}
