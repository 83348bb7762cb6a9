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
            ".obj" => ObjReader.Read(path, name, warn, options.MaxTextureSide),
            ".glb" or ".gltf" => GltfSource.Read(path, name, warn, options.MaxTextureSide),
            var ext => throw new ContentException(name, 0, $"cannot import '{ext}' files (use {string.Join(", ", SourceExtensions)})"),
        };
        EngineSpace.Convert(mesh, options);
        return mesh;
    }

    public static ScanBuildSummary Import(string sourcePath, string outputPath, ImportOptions options, MeshOptimizer optimizer,
        Action<string, double>? progress = null, Action<string>? warn = null)
    {
        progress?.Invoke("reading", 0);
        using var writer = new ScanFileWriter(outputPath);
        var builder = new ScanBuilder(optimizer);
        SourceMesh mesh;
        if (Path.GetExtension(sourcePath).Equals(".ply", StringComparison.OrdinalIgnoreCase))
        {
            // A PLY scan larger than a cell streams through cell files; a smaller one is read whole and built as any other.
            var streamed = new CellScanBuild(builder, options).Build(sourcePath, Path.GetFileName(sourcePath), writer, progress, out mesh, out var box, out long count);
            if (streamed != null)
            {
                long written = writer.BytesWritten;
                writer.Finish(box, count, mesh.HasColors);
                return streamed with { Bytes = written };
            }
            EngineSpace.Convert(mesh, options);
        }
        else mesh = Read(sourcePath, options, warn);
        var bounds = Bounds.FromPoints(System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector3>(mesh.Positions));
        long triangles = mesh.TriangleCount;
        var texture = mesh.HasTexture ? mesh.Texture : null;
        // The density is of the largest stored level, which the cap may make smaller than the picture; worked out
        // before the build, which takes the triangles.
        float density = texture == null ? 0
            : TexturePyramid.Density(mesh.Positions, mesh.UVs, mesh.Indices, texture.Width, texture.Height) * CapScale(texture, options.MaxTextureSide);
        var summary = builder.Build(mesh, writer, progress);
        if (texture != null)
        {
            progress?.Invoke("texture", 0.99);
            TexturePyramid.Build(texture.Width, texture.Height, texture.Pixels, options.MaxTextureSide, level => writer.AddTextureLevel(level.Width, level.Height, level.Pixels));
        }
        long bytes = writer.BytesWritten;
        writer.Finish(bounds, triangles, mesh.HasColors, texture != null, density);
        return summary with { Bytes = bytes, TextureSide = texture == null ? 0 : System.Math.Max(texture.Width, texture.Height) >> Halvings(texture, options.MaxTextureSide) };
    }

    /// <summary>How many times the pyramid halves a picture before its sides fit the cap.</summary>
    private static int Halvings(Render.Texture texture, int maxSide)
    {
        int n = 0;
        for (int w = texture.Width, h = texture.Height; w > maxSide || h > maxSide; n++)
        {
            w = System.Math.Max(1, w / 2);
            h = System.Math.Max(1, h / 2);
        }
        return n;
    }

    /// <summary>The largest stored level's texels per picture texel along a side.</summary>
    private static float CapScale(Render.Texture texture, int maxSide) => 1f / (1 << Halvings(texture, maxSide));
}
