using System.Numerics;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// A glTF scan through the model importer: every node's meshes placed by its world matrix into one mesh, in
/// engine space already. Colour is the material's colour times its base colour texture at each vertex
/// (and the vertex colour), so a textured scan keeps its look at the density of its vertices.
/// </summary>
public static class GltfSource
{
    public static SourceMesh Read(string path, string file, Action<string>? warn)
    {
        var model = GltfImporter.Load(Path.GetFullPath(path), file, warn ?? (_ => { }));
        var positions = new List<float>();
        var normals = new List<float>();
        var colours = new List<byte>();
        var indices = new List<uint>();
        foreach (var root in model.Roots) Add(root, Matrix4x4.Identity, positions, normals, colours, indices);
        if (indices.Count == 0) throw new ContentException(file, 0, "the model holds no triangles");
        return new SourceMesh
        {
            Positions = positions.ToArray(), Normals = normals.ToArray(), Colors = colours.ToArray(), Indices = indices.ToArray(),
            InEngineSpace = true,
        };
    }

    private static void Add(ModelNode node, Matrix4x4 parent, List<float> p, List<float> n, List<byte> c, List<uint> idx)
    {
        var world = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation)
            * Matrix4x4.CreateTranslation(node.LocalPosition) * parent;
        for (int m = 0; m < node.Meshes.Count; m++)
        {
            var mesh = node.Meshes[m];
            var material = m < node.Materials.Count ? node.Materials[m] : null;
            uint first = (uint)(p.Count / 3);
            for (int v = 0; v < mesh.Positions.Length; v++)
            {
                var q = Vector3.Transform(mesh.Positions[v], world);
                p.Add(q.X); p.Add(q.Y); p.Add(q.Z);
                var nv = v < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[v], world)) : Vector3.UnitY;
                n.Add(nv.X); n.Add(nv.Y); n.Add(nv.Z);
                var colour = (material?.Color ?? Color.White) * (v < mesh.Colors.Length ? mesh.Colors[v] : Color.White);
                if (material?.MainTexture is { } texture && v < mesh.UVs.Length) colour *= TextureSampler.Sample(texture, mesh.UVs[v]);
                c.Add(ToByte(colour.R)); c.Add(ToByte(colour.G)); c.Add(ToByte(colour.B)); c.Add(ToByte(colour.A));
            }
            foreach (int i in mesh.Indices) idx.Add(first + (uint)i);
        }
        foreach (var child in node.Children) Add(child, world, p, n, c, idx);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);
}
