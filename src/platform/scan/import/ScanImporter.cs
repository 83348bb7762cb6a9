using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Imports a scan file (PLY, OBJ with its materials, glTF/GLB) into a multiresolution model file: read,
/// brought into engine space, built level by level and written. Problems in the source are one
/// <see cref="ContentException"/> naming the file and line.
/// </summary>
public static class ScanImporter
{
    public static readonly string[] SourceExtensions = { ".ply", ".obj", ".glb", ".gltf" };

    /// <summary>Reads a source into a mesh in engine space.</summary>
    public static SourceMesh Read(string path, ImportOptions options, Action<string>? warn = null)
    {
        string name = Path.GetFileName(path);
        var mesh = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ply" => PlyReader.Read(path, name),
            ".obj" => ObjReader.Read(path, name, warn),
            ".glb" or ".gltf" => GltfSource.Read(path, name, warn),
            var ext => throw new ContentException(name, 0, $"cannot import '{ext}' files (use {string.Join(", ", SourceExtensions)})"),
        };
        EngineSpace.Convert(mesh, options);
        return mesh;
    }

    public static ScanBuildSummary Import(string sourcePath, string outputPath, ImportOptions options, MeshOptimizer optimizer,
        Action<string, double>? progress = null, Action<string>? warn = null)
    {
        progress?.Invoke("reading", 0);
        var mesh = Read(sourcePath, options, warn);
        var bounds = Bounds.FromPoints(System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector3>(mesh.Positions));
        long triangles = mesh.TriangleCount;
        using var writer = new ScanFileWriter(outputPath);
        var summary = new ScanBuilder(optimizer).Build(mesh, writer, progress);
        float density = 0;
        if (mesh.HasTexture)
        {
            progress?.Invoke("texture", 0.99);
            var texture = mesh.Texture!;
            bool first = true;
            TexturePyramid.Build(texture.Width, texture.Height, texture.Pixels, options.MaxTextureSide, level =>
            {
                // The density is of the largest stored level, which the cap may have made smaller than the picture.
                if (first) density = TexturePyramid.Density(mesh.Positions, mesh.UVs, mesh.Indices, level.Width, level.Height);
                first = false;
                writer.AddTextureLevel(level.Width, level.Height, level.Pixels);
            });
        }
        long bytes = writer.BytesWritten;
        writer.Finish(bounds, triangles, mesh.HasColors, mesh.HasTexture, density);
        return summary with { Bytes = bytes, TextureSide = mesh.HasTexture ? System.Math.Min(System.Math.Max(mesh.Texture!.Width, mesh.Texture.Height), options.MaxTextureSide) : 0 };
    }
}
