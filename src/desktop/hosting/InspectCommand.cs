using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Formats;

namespace SiteTour.Desktop.Hosting;

/// <summary>The inspect command: a model's nodes with their positions and bounds, as scene files see them.</summary>
public static class InspectCommand
{
    /// <summary>Exit status 0 after printing the table, 1 when the file cannot be read as a model.</summary>
    public static int Run(string modelPath)
    {
        if (!File.Exists(modelPath))
        {
            Console.Error.WriteLine($"sitetour: no such file '{modelPath}'");
            return 1;
        }
        ModelAsset model;
        try { model = GltfImporter.Load(Path.GetFullPath(modelPath), Path.GetFileName(modelPath), w => Console.Error.WriteLine("warning: " + w)); }
        catch (ContentException ex)
        {
            Console.Error.WriteLine("sitetour: " + ex.Report);
            return 1;
        }
        Console.Out.WriteLine($"{Path.GetFileName(modelPath)}: positions and bounds in engine space (x right, y up, z forward; z is the file's z mirrored)");
        Console.Out.Write(ModelReport.Format(ModelReport.Rows(model)));
        return 0;
    }
}
