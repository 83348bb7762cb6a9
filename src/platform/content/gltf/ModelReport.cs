using System.Globalization;
using System.Numerics;
using System.Text;

namespace SiteTour.Platform.Content.Gltf;

/// <summary>
/// What an author needs to know of a model to place cameras in it: every node with its position and
/// its bounds (its meshes and its children's), all in engine space — the space of scene files, where
/// z is the mirror image of the glTF file's z.
/// </summary>
public static class ModelReport
{
    public readonly record struct Row(string Path, int Depth, Vector3 Position, Vector3? Min, Vector3? Max, int Meshes);

    /// <summary>The nodes depth first, with world positions and bounds as the model stands at the origin.</summary>
    public static IReadOnlyList<Row> Rows(ModelAsset model)
    {
        var rows = new List<Row>();
        foreach (var root in model.Roots) Visit(root, "", 0, Matrix4x4.Identity, rows);
        return rows;
    }

    /// <summary>The rows as an aligned table.</summary>
    public static string Format(IReadOnlyList<Row> rows)
    {
        var lines = new List<(string Name, string Position, string Bounds)>
        {
            ("node", "position", "bounds min .. max"),
        };
        foreach (var r in rows)
            lines.Add((new string(' ', 2 * r.Depth) + r.Path[(r.Path.LastIndexOf('/') + 1)..], V(r.Position),
                r.Min is { } min && r.Max is { } max ? $"{V(min)} .. {V(max)}" : "(no mesh)"));
        int w1 = lines.Max(l => l.Name.Length), w2 = lines.Max(l => l.Position.Length);
        var text = new StringBuilder();
        foreach (var (name, position, bounds) in lines)
            text.Append(name.PadRight(w1)).Append("  ").Append(position.PadRight(w2)).Append("  ").Append(bounds).Append('\n');
        return text.ToString();
    }

    private static (Vector3 Min, Vector3 Max)? Visit(ModelNode node, string parentPath, int depth, Matrix4x4 parentWorld, List<Row> rows)
    {
        var world = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation)
                    * Matrix4x4.CreateTranslation(node.LocalPosition) * parentWorld;
        var path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        int at = rows.Count;
        rows.Add(default);
        (Vector3 Min, Vector3 Max)? bounds = null;
        foreach (var mesh in node.Meshes)
            foreach (var p in mesh.Positions)
                bounds = Grow(bounds, Vector3.Transform(p, world), Vector3.Transform(p, world));
        foreach (var child in node.Children)
            if (Visit(child, path, depth + 1, world, rows) is { } c) bounds = Grow(bounds, c.Min, c.Max);
        rows[at] = new Row(path, depth, world.Translation, bounds?.Min, bounds?.Max, node.Meshes.Count);
        return bounds;
    }

    private static (Vector3, Vector3) Grow((Vector3 Min, Vector3 Max)? b, Vector3 min, Vector3 max) =>
        b is { } x ? (Vector3.Min(x.Min, min), Vector3.Max(x.Max, max)) : (min, max);

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
