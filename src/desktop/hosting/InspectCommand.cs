using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Scan;

namespace SiteTour.Desktop.Hosting;

/// <summary>The inspect command: a model's nodes with their positions and bounds, as scene files see them (a multiresolution model's levels).</summary>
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
        if (Path.GetExtension(modelPath).Equals(".scan", StringComparison.OrdinalIgnoreCase)) return InspectScan(modelPath);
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

    /// <summary>A multiresolution model: its bounds and its levels.</summary>
    private static int InspectScan(string modelPath)
    {
        try
        {
            using var file = ScanFile.Open(Path.GetFullPath(modelPath), Path.GetFileName(modelPath));
            Console.Out.WriteLine($"{Path.GetFileName(modelPath)}: a multiresolution model, in engine space (x right, y up, z forward)");
            Console.Out.Write(ScanReport.Format(file));
            return 0;
        }
        catch (ContentException ex)
        {
            Console.Error.WriteLine("sitetour: " + ex.Report);
            return 1;
        }
    }
}
