using System.Numerics;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// A glTF scan through the model importer: every node's meshes placed by its world matrix into one mesh, in
/// engine space already. A model whose every mesh is drawn with one and the same base colour picture, with
/// texture coordinates, keeps that picture (its vertices are split along the layout's seams already, sharing
/// positions there). Otherwise colour is the material's colour times its picture at each vertex (and the
/// vertex colour), so a scan with several pictures keeps their look at the density of its vertices.
/// </summary>
public static class GltfSource
{
    public static SourceMesh Read(string path, string file, Action<string>? warn)
    {
        var model = GltfImporter.Load(Path.GetFullPath(path), file, TexturePyramid.MaxSourcePixels, warn ?? (_ => { }));
        var parts = new List<(ModelNode Node, int Mesh, Matrix4x4 World)>();
        foreach (var root in model.Roots) Collect(root, Matrix4x4.Identity, parts);
        var texture = SingleTexture(parts, file, warn);
        var positions = new List<float>();
        var normals = new List<float>();
        var colours = new List<byte>();
        var uvs = new List<float>();
        var indices = new List<uint>();
        foreach (var (node, m, world) in parts)
        {
            var mesh = node.Meshes[m];
            var material = m < node.Materials.Count ? node.Materials[m] : null;
            uint first = (uint)(positions.Count / 3);
            for (int v = 0; v < mesh.Positions.Length; v++)
            {
                var q = Vector3.Transform(mesh.Positions[v], world);
                positions.Add(q.X); positions.Add(q.Y); positions.Add(q.Z);
                var nv = v < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], world)) : Vector3.UnitY;
                normals.Add(nv.X); normals.Add(nv.Y); normals.Add(nv.Z);
                var colour = (material?.Color ?? Color.White) * (v < mesh.Colors.Length ? mesh.Colors[v] : Color.White);
                if (texture != null)
                {
                    uvs.Add(mesh.UVs[v].X);
                    uvs.Add(mesh.UVs[v].Y);
                }
                else if (material?.MainTexture is { } picture && v < mesh.UVs.Length) colour *= TextureSampler.Sample(picture, mesh.UVs[v]);
                colours.Add(ToByte(colour.R)); colours.Add(ToByte(colour.G)); colours.Add(ToByte(colour.B)); colours.Add(ToByte(colour.A));
            }
            foreach (int i in mesh.Indices) indices.Add(first + (uint)i);
        }
        if (indices.Count == 0) throw new ContentException(file, 0, "the model holds no triangles");
        return new SourceMesh
        {
            Positions = positions.ToArray(), Normals = normals.ToArray(), Colors = colours.ToArray(), Indices = indices.ToArray(),
            UVs = uvs.ToArray(), Texture = texture, InEngineSpace = true,
        };
    }

    private static void Collect(ModelNode node, Matrix4x4 parent, List<(ModelNode, int, Matrix4x4)> parts)
    {
        var world = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation)
            * Matrix4x4.CreateTranslation(node.LocalPosition) * parent;
        for (int m = 0; m < node.Meshes.Count; m++) parts.Add((node, m, world));
        foreach (var child in node.Children) Collect(child, world, parts);
    }

    /// <summary>The picture every mesh is drawn with, or null (with a warning when pictures are then baked instead).</summary>
    private static Texture? SingleTexture(List<(ModelNode Node, int Mesh, Matrix4x4 World)> parts, string file, Action<string>? warn)
    {
        var textures = new HashSet<Texture>(ReferenceEqualityComparer.Instance);
        bool untextured = false, missingUvs = false;
        foreach (var (node, m, _) in parts)
        {
            var mesh = node.Meshes[m];
            if ((m < node.Materials.Count ? node.Materials[m] : null)?.MainTexture is { } t) textures.Add(t);
            else untextured = true;
            if (mesh.UVs.Length != mesh.Positions.Length) missingUvs = true;
        }
        if (textures.Count == 0) return null;
        string? why = textures.Count > 1 ? $"its meshes use {textures.Count} pictures (a scan keeps one)"
            : untextured ? "some meshes have no picture"
            : missingUvs ? "some meshes have no texture coordinates"
            : null;
        if (why == null) return textures.First();
        warn?.Invoke($"{file}: {why}; the picture colours are baked into the vertices, at the density of the vertices");
        return null;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);
}
