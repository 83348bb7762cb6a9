using System.Globalization;
using System.Numerics;
using SiteTour.Platform.Content;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Engine;

/// <summary>
/// The length unit of a package's models, which the defaults of cameras, walkers, the rail and the
/// author's tools follow (<see cref="Core.World.UnitsPerMetre"/>): as build.json's "unit" declares it,
/// else guessed from how large the package's models are, and the guess said in the log.
/// </summary>
public static class ModelUnits
{
    // Models larger across than this are taken as centimetres, and past the second as millimetres:
    // a site in metres is seldom more than a few kilometres across, one in centimetres seldom less than ten metres.
    private const float LargestInMetres = 3000f;
    private const float LargestInCentimetres = 300000f;
    private const int ModelsRead = 16;

    /// <summary>The package's units per metre, and a line for the log that says where the figure came from (null for metres declared).</summary>
    public static (float UnitsPerMetre, string? Said) Find(ContentPackage package)
    {
        if (package.MetresPerUnit is { } declared)
            return (1f / declared, declared == 1f ? null : $"scale: build.json gives the unit: 1 unit = {F(declared)} m");
        var (extent, model) = LargestModel(package.Root);
        if (model == null) return (1f, null);
        float metresPerUnit = Guess(extent);
        var unit = ContentPackage.Units.First(u => u.Value == metresPerUnit).Key;
        return (1f / metresPerUnit, $"scale: build.json gives no \"unit\"; {model} is {F(extent)} units across, taken as {Name(unit)} " +
                                    $"(write \"unit\": \"{unit}\" or another of {string.Join(", ", ContentPackage.Units.Keys)} in build.json to say so)");
    }

    /// <summary>The metres a unit of a model this large across most likely stands for: 1, or 0.01 or 0.001 for one too large to be in metres.</summary>
    public static float Guess(float extent) => extent > LargestInCentimetres ? 0.001f : extent > LargestInMetres ? 0.01f : 1f;

    /// <summary>How large across the largest model of the package is, leaving out flat pieces (a ground to the horizon).</summary>
    public static (float Extent, string? File) LargestModel(string root)
    {
        float best = 0f;
        string? file = null;
        var files = Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal).Take(ModelsRead);
        foreach (var path in files)
        {
            ModelAsset model;
            try { model = GltfImporter.Load(path, Path.GetRelativePath(root, path)); }
            catch (ContentException) { continue; }
            var size = Extent(model);
            if (size > best) (best, file) = (size, Path.GetRelativePath(root, path).Replace('\\', '/'));
        }
        return (best, file);
    }

    private static float Extent(ModelAsset model) => SolidBounds(model) is { } b ? b.Size.Length() : 0f;

    /// <summary>The box round a model's meshes as a scene places it at the origin, leaving out flat pieces (a ground to the horizon) unless it has nothing else; null without a mesh.</summary>
    public static Math.Bounds? SolidBounds(ModelAsset model)
    {
        Math.Bounds? all = null;
        foreach (var root in model.Roots) Visit(root, Matrix4x4.Identity, ref all, keepFlat: false);
        // A model of flat pieces only (a sign, a picture) is measured by them.
        if (all == null)
            foreach (var root in model.Roots) Visit(root, Matrix4x4.Identity, ref all, keepFlat: true);
        return all;
    }

    private static void Visit(ModelNode node, Matrix4x4 parent, ref Math.Bounds? all, bool keepFlat)
    {
        var world = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation) * Matrix4x4.CreateTranslation(node.LocalPosition) * parent;
        foreach (var mesh in node.Meshes)
        {
            if (mesh.Positions.Length == 0) continue;
            var own = mesh.Bounds.Transformed(world);
            var size = own.Size;
            float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            if (!keepFlat && MathF.Min(size.X, MathF.Min(size.Y, size.Z)) <= largest * 0.001f) continue;
            all = all is { } a ? a.Encapsulate(own) : own;
        }
        foreach (var child in node.Children) Visit(child, world, ref all, keepFlat);
    }

    private static string Name(string unit) => unit switch { "m" => "metres", "cm" => "centimetres", _ => "millimetres" };

    private static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
