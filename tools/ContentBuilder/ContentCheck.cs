/*
 * Checks generated content in two ways. CompareWithDisk holds freshly built bytes against the
 * files under a root folder, while Validate opens the site and marker models and inspects what
 * they contain. Both return problems as lines of text, so an empty sequence means nothing was
 * found. They are iterators, so no work happens until a caller enumerates them. Summary and
 * NodeTable report on a site model that must already load.
 */
using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using SiteTour.ContentBuilder.Site;

namespace SiteTour.ContentBuilder;

/// <summary>
/// Checks of the files on disk: they equal a fresh build (nobody edited them or forgot to rebuild), they
/// load as valid glTF, and the site keeps its node names, triangle budget and outward-facing triangles.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Both ends are accepted: 20,000 and 60,000 triangles pass, 19,999 and 60,001 are reported.
    /// </summary>
    public const int MinTriangles = 20_000;
    public const int MaxTriangles = 60_000;
    public const long MaxSiteBytes = 8L * 1024 * 1024;

    public static IEnumerable<string> CompareWithDisk(string root, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (relative, bytes) in files)
        {
            // The keys of the dictionary are paths relative to root, as ContentFiles.Generate
            // produces them.
            string path = Path.Combine(root, relative);
            if (!File.Exists(path)) yield return $"{relative}: missing (run the builder)";
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) yield return $"{relative}: differs from a fresh build (run the builder)";
        }
    }

    public static IEnumerable<string> Validate(string root)
    {
        string sitePath = Path.Combine(root, ContentFiles.SiteModelPath);
        // A missing site file ends validation here without a message, before the marker is looked
        // at; CompareWithDisk is what reports missing files.
        if (!File.Exists(sitePath)) yield break;
        // Problems are gathered in a list because C# forbids yield return inside a try block that
        // has a catch.
        var problems = new List<string>();
        ModelRoot site;
        // A failed load leaves site null, which skips CheckSite but still lets the marker be
        // checked.
        try { site = ModelRoot.Load(sitePath); }
        catch (Exception e) { problems.Add($"{ContentFiles.SiteModelPath}: does not load: {e.Message}"); site = null!; }
        if (site != null) problems.AddRange(CheckSite(site, new FileInfo(sitePath).Length).Select(p => $"{ContentFiles.SiteModelPath}: {p}"));

        string markerPath = Path.Combine(root, ContentFiles.MarkerModelPath);
        if (File.Exists(markerPath))
        {
            try
            {
                var marker = ModelRoot.Load(markerPath);
                if (marker.LogicalNodes.SingleOrDefault(n => n.Name == "Marker")?.Mesh == null)
                    problems.Add($"{ContentFiles.MarkerModelPath}: no node \"Marker\" with a mesh");
            }
            catch (Exception e) { problems.Add($"{ContentFiles.MarkerModelPath}: does not load: {e.Message}"); }
        }
        foreach (var p in problems) yield return p;
    }

    private static IEnumerable<string> CheckSite(ModelRoot model, long bytes)
    {
        if (bytes > MaxSiteBytes) yield return $"{bytes:N0} bytes, over the {MaxSiteBytes:N0} byte budget";
        // The expected names come from building the site again with the same seed, so renaming a
        // node in SiteModel makes an older file fail here. Except compares as sets and ignores
        // repeats, hence the separate grouping for names used twice.
        var expected = SiteModel.Build(ContentFiles.Seed).DepthFirst().Select(n => n.Name).ToList();
        var names = model.LogicalNodes.Select(n => n.Name).ToList();
        foreach (var missing in expected.Except(names)) yield return $"node \"{missing}\" missing";
        foreach (var twice in names.GroupBy(n => n).Where(g => g.Count() > 1)) yield return $"node name \"{twice.Key}\" used {twice.Count()} times";
        int triangles = TriangleCount(model);
        if (triangles < MinTriangles || triangles > MaxTriangles)
            yield return $"{triangles} triangles, outside {MinTriangles}..{MaxTriangles}";
        foreach (var mesh in model.LogicalMeshes)
            foreach (var prim in mesh.Primitives)
            {
                foreach (var attribute in new[] { "POSITION", "NORMAL", "TEXCOORD_0" })
                    if (prim.GetVertexAccessor(attribute) == null) yield return $"mesh \"{mesh.Name}\": a primitive has no {attribute}";
                if (prim.Material == null) yield return $"mesh \"{mesh.Name}\": a primitive has no material";
                int inward = InwardTriangles(prim);
                if (inward > 0) yield return $"mesh \"{mesh.Name}\": {inward} triangle(s) wound against their normals";
            }
        foreach (var image in model.LogicalImages)
            if (!image.Content.IsPng) yield return $"image \"{image.Name}\" is not an embedded PNG";
    }

    /// <summary>
    /// Counts by node rather than by mesh: a 100-triangle mesh placed by three nodes adds 300, so
    /// reuse also spends the budget.
    /// </summary>
    public static int TriangleCount(ModelRoot model) =>
        model.LogicalNodes.Where(n => n.Mesh != null).Sum(n => n.Mesh.Primitives.Sum(p => p.GetTriangleIndices().Count()));

    /// <summary>Triangles whose winding (counter-clockwise = front) disagrees with their vertex normals.</summary>
    public static int InwardTriangles(MeshPrimitive prim)
    {
        var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
        var normals = prim.GetVertexAccessor("NORMAL").AsVector3Array();
        int count = 0;
        foreach (var (a, b, c) in prim.GetTriangleIndices())
        {
            // The cross product points to the side from which a, b, c run counter-clockwise. With
            // a (0,0,0), b (1,0,0), c (0,1,0) it is (0,0,1); normals of (0,0,1) sum to (0,0,3) and
            // the dot product is 3, which passes. Swapping b and c gives -3, which counts. A
            // triangle with no area gives 0 and counts too.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) <= 0) count++;
        }
        return count;
    }

    public static IEnumerable<string> Summary(string root)
    {
        var model = ModelRoot.Load(Path.Combine(root, ContentFiles.SiteModelPath));
        yield return $"site: {model.LogicalNodes.Count} nodes, {TriangleCount(model)} triangles, " +
                     $"{model.LogicalMaterials.Count} materials, {model.LogicalImages.Count} embedded textures";
    }

    /// <summary>Each node of the site, indented by depth, with its world position in engine space (z negated).</summary>
    public static IEnumerable<string> NodeTable(string sitePath)
    {
        var model = ModelRoot.Load(sitePath);
        foreach (var top in model.DefaultScene.VisualChildren)
            foreach (var line in Lines(top, 0))
                yield return line;
    }

    /// <summary>
    /// Yields a parent before its children, two spaces per level. WorldMatrix already includes the
    /// parents' transforms, so no position is passed down the recursion.
    /// </summary>
    private static IEnumerable<string> Lines(Node node, int depth)
    {
        var p = node.WorldMatrix.Translation;
        string F(float v)
        {
            float rounded = MathF.Round(v, 1);
            // Replaces negative zero with plain zero, so -0.04, or a z of 0 negated by the caller,
            // prints as 0.0 and not -0.0.
            return (rounded == 0 ? 0f : rounded).ToString("0.0", CultureInfo.InvariantCulture);
        }
        yield return $"{new string(' ', depth * 2)}{node.Name} | ({F(p.X)}, {F(p.Y)}, {F(-p.Z)})";
        foreach (var child in node.VisualChildren)
            foreach (var line in Lines(child, depth + 1))
                yield return line;
    }
}
