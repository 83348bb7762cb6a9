using System.Numerics;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// A glTF scan through the model importer: every node's meshes placed by its world matrix into one mesh, in
/// engine space already. A model whose textured meshes all have texture coordinates keeps its texture: its one
/// base colour picture, or its several pictures packed into one (<see cref="TextureAtlas"/>; meshes with no
/// picture get a white cell and keep their colour in the vertices). Its vertices are split along the layout's
/// seams already, sharing positions there. Otherwise (or when several pictures repeat across their meshes) colour
/// is the material's colour times its picture at each vertex (and the vertex colour), with a warning saying why.
/// </summary>
public static class GltfSource
{
    public static SourceMesh Read(string path, string file, Action<string>? warn, int maxTextureSide = TexturePyramid.DefaultMaxSide)
    {
        var model = GltfImporter.Load(Path.GetFullPath(path), file, TexturePyramid.MaxSourcePixels, warn ?? (_ => { }));
        var parts = new List<(ModelNode Node, int Mesh, Matrix4x4 World)>();
        foreach (var root in model.Roots) Collect(root, Matrix4x4.Identity, parts);
        var kept = Texturing(parts, file, maxTextureSide, warn);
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
                if (kept != null)
                {
                    var uv = kept.Map(material?.MainTexture, v < mesh.UVs.Length ? mesh.UVs[v] : Vector2.Zero);
                    uvs.Add(uv.X);
                    uvs.Add(uv.Y);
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
            UVs = uvs.ToArray(), Texture = kept?.Texture, InEngineSpace = true,
        };
    }

    private static void Collect(ModelNode node, Matrix4x4 parent, List<(ModelNode, int, Matrix4x4)> parts)
    {
        var world = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation)
            * Matrix4x4.CreateTranslation(node.LocalPosition) * parent;
        for (int m = 0; m < node.Meshes.Count; m++) parts.Add((node, m, world));
        foreach (var child in node.Children) Collect(child, world, parts);
    }

    /// <summary>The texture a scan keeps, and for packed pictures where each one went.</summary>
    private sealed record Kept(Texture Texture, TextureAtlas? Atlas, Dictionary<Texture, int> Cells)
    {
        /// <summary>Where a vertex's texture coordinate lands in the kept texture; a mesh with no picture points at the white cell.</summary>
        public Vector2 Map(Texture? picture, Vector2 uv) =>
            Atlas == null ? uv : picture == null ? Atlas.Map(Cells.Count, new Vector2(0.5f)) : Atlas.Map(Cells[picture], uv);
    }

    /// <summary>
    /// The one picture every mesh is drawn with, or the pictures packed into one, or null (with a warning when
    /// pictures are then baked instead).
    /// </summary>
    private static Kept? Texturing(List<(ModelNode Node, int Mesh, Matrix4x4 World)> parts, string file, int maxSide, Action<string>? warn)
    {
        var cells = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        var pictures = new List<Texture?>();
        bool untextured = false, missingUvs = false, repeating = false;
        foreach (var (node, m, _) in parts)
        {
            var mesh = node.Meshes[m];
            if ((m < node.Materials.Count ? node.Materials[m] : null)?.MainTexture is not { } t)
            {
                untextured = true;
                continue;
            }
            if (cells.TryAdd(t, pictures.Count)) pictures.Add(t);
            if (mesh.UVs.Length != mesh.Positions.Length) missingUvs = true;
            else foreach (var uv in mesh.UVs) repeating |= !TextureAtlas.Fits(uv);
        }
        if (pictures.Count == 0) return null;
        if (pictures.Count == 1 && !untextured && !missingUvs) return new Kept(pictures[0]!, null, cells);
        var atlas = TextureAtlas.PackOrBake(pictures, untextured, missingUvs ? "some meshes have no texture coordinates" : null, repeating, maxSide, file, warn);
        return atlas == null ? null : new Kept(atlas.Texture, atlas, cells);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);
}
