using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan;

/// <summary>
/// A multiresolution model (.scan) as a scene places it: one object with a mesh renderer whose meshes a
/// <see cref="ScanView"/> picks each frame for the main camera. The file stays open while the model is
/// loaded; every placed copy streams from it on its own budget.
/// </summary>
public sealed class ScanModel : Asset, IModelSource, IDisposable
{
    public static readonly string[] Extensions = { ".scan" };

    private ScanModel(ScanFile file) => File = file;

    public ScanFile File { get; }

    /// <summary>The material every cluster is drawn with: lit, white, so the scan's own colours show.</summary>
    public Material Material { get; } = new() { DoubleSided = true };

    public static ScanModel Open(string path, string displayPath) => new(ScanFile.Open(path, displayPath));

    public SceneObject Instantiate(World world, SceneObject parent)
    {
        SceneObject o;
        using (world.BatchCreation())
        {
            o = world.CreateObject(System.IO.Path.GetFileNameWithoutExtension(File.DisplayPath), parent);
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = Material;
            o.AddComponent<ScanView>().Model = this;
        }
        return o;
    }

    public void Dispose() => File.Dispose();
}
