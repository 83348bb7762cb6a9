/*
 * Checks the import of glTF models: geometry mirrored in z with reversed winding, materials,
 * vertex colours, node names, and the reporting of broken files. Models come from a small document
 * built in TriangleModel or from sample files, which are also read directly with SharpGLTF to
 * serve as the reference. The usual path is GltfImporter.Load, then Instantiate under a scene
 * object, then a comparison of nodes, meshes and world positions. The last test goes through the
 * engine's resource loader instead, where a failure is logged and gives null. Files written by a
 * test live in a temporary folder that is disposed with the test instance.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Render;
using EngineMesh = SiteTour.Platform.Render.Mesh;

namespace SiteTour.Tests.Render;

public sealed class GltfImportTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// One triangle (glTF +X, +Y, +Z corners, counter-clockwise seen from +X+Y+Z) on a node turned 90°
    /// about +Y and moved to (0, 0, 2), under an unnamed root, plus a node whose name holds a slash.
    /// </summary>
    private static string TriangleModel()
    {
        var positions = new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) };
        // The buffer holds 36 bytes of positions, then the indices 0, 1, 2 as little-endian 16-bit
        // values, then two bytes of padding. The two buffer views below depend on this layout: 36
        // bytes from 0 and 6 bytes from 36.
        var bytes = MemoryMarshal.AsBytes(positions.AsSpan()).ToArray().Concat(new byte[] { 0, 0, 1, 0, 2, 0, 0, 0 }).ToArray();
        // The sine and cosine of 45°, half the turn: a quaternion stores the half angle, so (0, s,
        // 0, s) turns by 90° about y.
        float s = MathF.Sqrt(0.5f);
        // With two dollar signs, single braces are plain JSON and doubled ones insert a value.
        return $$"""
        {
          "asset": {"version": "2.0"},
          "scene": 0,
          "scenes": [{"nodes": [0]}],
          "nodes": [
            {"children": [1, 2]},
            {"name": "Turned", "mesh": 0, "translation": [0, 0, 2], "rotation": [0, {{s}}, 0, {{s}}]},
            {"name": "a/b"}
          ],
          "meshes": [{"primitives": [{"attributes": {"POSITION": 0}, "indices": 1}]}],
          "buffers": [{"byteLength": {{bytes.Length}}, "uri": "data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}"}],
          "bufferViews": [{"buffer": 0, "byteOffset": 0, "byteLength": 36}, {"buffer": 0, "byteOffset": 36, "byteLength": 6}],
          "accessors": [
            {"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 1]},
            {"bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR"}
          ]
        }
        """;
    }

    [Fact]
    public void ConversionMirrorsZKeepsXAndReversesWinding()
    {
        var path = TestFiles.Write(_temp.Path, "tri.gltf", TriangleModel());
        var model = GltfImporter.Load(path, "models/tri.gltf");

        var root = Assert.Single(model.Roots);
        // A node without a name is called after its index in the file.
        Assert.Equal("Node 0", root.Name);
        // The slash is replaced because FindChild below takes slash-separated paths, where a name
        // such as a/b would read as two levels.
        Assert.Equal(new[] { "Turned", "a_b" }, root.Children.Select(c => c.Name));
        var mesh = Assert.Single(root.Children[0].Meshes);
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, -1) }, mesh.Positions);
        // Mirroring one axis turns each triangle inside out, so the last two indices swap to keep
        // its front face outward: 0, 1, 2 becomes 0, 2, 1.
        Assert.Equal(new[] { 0, 2, 1 }, mesh.Indices);

        // Placed in the world, the turned node puts glTF's +X corner where glTF puts it, mirrored:
        // turning +X by 90° about +Y gives -Z in glTF, +2 along z gives (0, 0, 1), so (0, 0, -1) here.
        using var engine = new Engine();
        var holder = engine.CreateObject("Site");
        var top = model.Instantiate(engine, holder);
        // For a model with a single root, Instantiate returns the object made for that root,
        // placed under the given parent.
        Assert.Same(holder.FindChild("Node 0"), top);
        var turned = holder.FindChild("Node 0/Turned")!;
        var world = turned.Transform.TransformPoint(mesh.Positions[0]);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), world) < 1e-5f, world.ToString());
    }

    /// <summary>
    /// Covers binary and text files, with buffers that are embedded, external or held in data URIs.
    /// </summary>
    public static TheoryData<string> SampleModels => new()
    {
        "bevy/cube/cube.gltf",                         // external .bin
        "bevy/TonemappingTest/TonemappingTest.gltf",   // external .bin and .png
        "bevy/cubes/Cubes.glb",
        "bevy/CornellBox/CornellBox.glb",
        "bevy/Faces/faces.glb",
        "bevy/GltfPrimitives/gltf_primitives.glb",
        "bevy/AlienCake/alien.glb",
        "bevy/SimpleSkin/SimpleSkin.gltf",             // data-URI buffers
        "khronos/AnimatedTriangle/AnimatedTriangle.gltf",
        "khronos/Cameras/Cameras.gltf",
    };

    /// <summary>
    /// Every vertex, placed by the instantiated scene objects, lands at the mirror image of where the
    /// glTF file places it, and every triangle faces the way its normals do.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleModels))]
    public void InstantiatedVerticesLandAtTheMirrorOfTheirGltfPlaces(string file)
    {
        var path = TestFiles.Gltf(file);
        var model = GltfImporter.Load(path, file);
        // A second, independent reading of the same file supplies the expected places, so the
        // importer is not checked against itself.
        var source = ModelRoot.Load(path);
        using var engine = new Engine();
        var holder = engine.CreateObject("Holder");
        model.Instantiate(engine, holder);

        // Counts the vertices actually compared. Without the check at the end, a model that
        // yielded no meshes would pass.
        int compared = 0;
        var gltfRoots = source.DefaultScene.VisualChildren.ToList();
        Assert.Equal(gltfRoots.Count, holder.Children.Count);
        // Roots are paired by position, so the instantiated children must keep the order of the
        // file. Checking the counts first keeps a missing root from passing or failing as an index
        // error.
        for (int i = 0; i < gltfRoots.Count; i++) Compare(gltfRoots[i], holder.Children[i], ref compared);
        Assert.True(compared > 0);
    }

    /// <summary>
    /// Walks the glTF node and the scene object side by side, compares name, renderer and vertices,
    /// then descends into the children in order. The counter is passed by reference so that the
    /// whole tree adds to one total.
    /// </summary>
    private static void Compare(Node node, SceneObject o, ref int compared)
    {
        Assert.Equal(string.IsNullOrEmpty(node.Name) ? $"Node {node.LogicalIndex}" : node.Name, o.Name);
        var renderer = o.GetComponent<MeshRenderer>();
        // A renderer must be present exactly when the node has a mesh, so an empty node must not
        // gain one.
        Assert.Equal(node.Mesh != null, renderer != null);
        if (node.Mesh != null)
        {
            var world = o.Transform.WorldMatrix;
            // The renderer holds one mesh for each primitive drawn as a triangle list, in file
            // order. Other kinds, such as lines and points, are left out of the count, so the
            // index p matches on both sides.
            var triangles = node.Mesh.Primitives.Where(p => p.DrawPrimitiveType == SharpGLTF.Schema2.PrimitiveType.TRIANGLES).ToList();
            Assert.Equal(triangles.Count, renderer!.Meshes.Count);
            for (int p = 0; p < triangles.Count; p++)
            {
                var gltf = triangles[p].GetVertexAccessor("POSITION").AsVector3Array();
                var mesh = renderer.Meshes[p];
                for (int v = 0; v < gltf.Count; v++)
                {
                    // The reference places the vertex by glTF's own matrix and mirrors the result
                    // last. The importer mirrors vertices and node transforms separately, and the
                    // two agree only if both conversions fit together.
                    var expected = Handedness.Mirror(Vector3.Transform(gltf[v], node.WorldMatrix));
                    var actual = Vector3.Transform(mesh.Positions[v], world);
                    // The tolerance grows with distance from the origin, where float positions are
                    // coarser.
                    Assert.True(Vector3.Distance(expected, actual) < 1e-3f * (1 + expected.Length()), $"{o.Name} vertex {v}: {expected} vs {actual}");
                    compared++;
                }
                AssertFacesFollowNormals(mesh);
            }
        }
        var children = node.VisualChildren.ToList();
        Assert.Equal(children.Count, o.Children.Count);
        for (int i = 0; i < children.Count; i++) Compare(children[i], o.Children[i], ref compared);
    }

    /// <summary>Clockwise seen from the front means cross(b - a, c - a) points out of the front face.</summary>
    internal static void AssertFacesFollowNormals(EngineMesh mesh)
    {
        int agree = 0, total = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // The cross product's length is twice the triangle's area. One close to zero has no
            // dependable direction, so the triangle counts neither for nor against.
            if (face.LengthSquared() < 1e-12f) continue;
            total++;
            // The sum need not be normalised, because just the sign of the dot product matters.
            if (Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0) agree++;
        }
        // Authored normals are smoothed at creases, so allow a few triangles that lean the other way.
        Assert.True(agree >= total * 0.95, $"{mesh.Name}: {agree} of {total} triangles face along their normals");
    }

    [Fact]
    public void MaterialsCarryColourTextureAlphaAndSides()
    {
        var path = TestFiles.Gltf("bevy/TonemappingTest/TonemappingTest.gltf");
        var model = GltfImporter.Load(path, "models/TonemappingTest.gltf");
        // Several nodes can use the same material object, so duplicates are dropped before the
        // single textured one is looked for.
        var materials = model.AllNodes.SelectMany(n => n.Materials).Distinct().ToList();
        var textured = Assert.Single(materials, m => m.MainTexture != null);
        Assert.True(textured.MainTexture!.Width > 0 && textured.MainTexture.Pixels.Length == textured.MainTexture.Width * textured.MainTexture.Height * 4);

        var source = ModelRoot.Load(path);
        foreach (var m in materials)
        {
            // Imported materials are named by the file name without its folder, a # and the glTF
            // name: models/TonemappingTest.gltf gives TonemappingTest.gltf#Name. Single also fails
            // if two materials in the file match.
            var gltf = source.LogicalMaterials.Single(x => m.Name == "TonemappingTest.gltf#" + x.Name);
            Assert.Equal(gltf.DoubleSided, m.DoubleSided);
            Assert.Equal(gltf.Unlit ? ShaderKind.Unlit : ShaderKind.Lit, m.Shader);
            // The two enums are separate types, so their names are compared, without regard to
            // case.
            Assert.Equal(gltf.Alpha.ToString(), m.AlphaMode.ToString(), ignoreCase: true);
            // Linear factors become display values: brighter for mid greys, equal at 0 and 1.
            var factor = gltf.FindChannel("BaseColor")!.Value.Color;
            Assert.True(m.Color.R >= factor.X - 1e-6f && m.Color.A == factor.W);
        }
    }

    [Fact]
    public void VertexColoursComeAlongAsDisplayValues()
    {
        var path = TestFiles.Gltf("bevy/CornellBox/CornellBox.glb");
        var model = GltfImporter.Load(path, "models/CornellBox.glb");
        var source = ModelRoot.Load(path);
        // Counts primitives, not glTF meshes, because each primitive becomes an engine mesh of its
        // own.
        var withColours = source.LogicalMeshes.SelectMany(m => m.Primitives).Count(p => p.GetVertexAccessor("COLOR_0") != null);
        // A mesh without vertex colours has an empty array here, not null. Distinct keeps a mesh
        // used by several nodes from being counted twice.
        var meshes = model.AllNodes.SelectMany(n => n.Meshes).Distinct().Where(m => m.Colors.Length > 0).ToList();
        Assert.Equal(withColours, meshes.Count);
        foreach (var mesh in meshes)
        {
            // Colours are matched to positions by index, so there must be one for each vertex.
            Assert.Equal(mesh.Positions.Length, mesh.Colors.Length);
            Assert.All(mesh.Colors, c => Assert.InRange(c.R, 0f, 1f));
        }
        // Display values of linear light are never darker; alpha stays as it is.
        var first = source.LogicalMeshes.SelectMany(m => m.Primitives).First(p => p.GetVertexAccessor("COLOR_0") != null);
        var linear = first.GetVertexAccessor("COLOR_0").AsVector4Array()[0];
        // Relies on the first coloured mesh met while walking the nodes being the first coloured
        // primitive in the file; in another sample the two might differ.
        var shown = meshes[0].Colors[0];
        Assert.True(shown.R >= linear.X - 1e-6f && shown.A == linear.W);
    }

    /// <summary>
    /// In these files a scene root is also listed as some node's child. The expected counts show
    /// what remains below the single root after loading.
    /// </summary>
    [Theory]
    [InlineData("bevy/AlienCake/cakeBirthday.glb", "cakeBirthday", 6)]
    [InlineData("bevy/ship/craft_speederD.gltf", "craft_speederD", 0)]
    public void RootAlsoListedAsAChildIsReportedAndLoadedFromTheSceneRoots(string file, string root, int children)
    {
        var warnings = new List<string>();
        // The callback receives problems that do not stop the import, so this load returns a model
        // instead of throwing.
        var model = GltfImporter.Load(TestFiles.Gltf(file), file, warnings.Add);
        var only = Assert.Single(model.Roots);
        Assert.Equal(root, only.Name);
        Assert.Equal(children, only.Children.Count);
        var warning = Assert.Single(warnings);
        Assert.StartsWith(file + ": ", warning);
        Assert.Contains("Root nodes cannot be children", warning);
    }

    /// <summary>
    /// Each entry writes its file into the given folder when the test runs and returns the path.
    /// Twenty bytes of a GLB hold the 12-byte file header and the first 8-byte chunk header, but no
    /// JSON. The cycle has A and B as each other's child, and the deep file chains 300 nodes, each
    /// the child of the one before. The last case declares two positions while its indices still
    /// refer to a third.
    /// </summary>
    public static TheoryData<string, Func<string, string>> BrokenFiles => new()
    {
        { "truncated.glb", dir => TestFiles.Write(dir, "truncated.glb", File.ReadAllBytes(TestFiles.Gltf("bevy/cubes/Cubes.glb"))[..3000]) },
        { "header-only.glb", dir => TestFiles.Write(dir, "header-only.glb", File.ReadAllBytes(TestFiles.Gltf("bevy/cubes/Cubes.glb"))[..20]) },
        { "empty.glb", dir => TestFiles.Write(dir, "empty.glb", Array.Empty<byte>()) },
        { "noise.gltf", dir => TestFiles.Write(dir, "noise.gltf", "{ \"asset\": { \"version\": \"2.0\" }, \"nodes\": [ ") },
        { "no-bin.gltf", dir => TestFiles.Write(dir, "no-bin.gltf", File.ReadAllBytes(TestFiles.Gltf("bevy/cube/cube.gltf"))) },
        { "outside.gltf", dir => TestFiles.Write(dir, "outside.gltf", File.ReadAllText(TestFiles.Gltf("bevy/cube/cube.gltf")).Replace("\"cube.bin\"", "\"../cube.bin\"")) },
        { "cycle.gltf", dir => TestFiles.Write(dir, "cycle.gltf", """
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "A", "children": [1]}, {"name": "B", "children": [0]}]}
            """) },
        { "deep.gltf", dir => TestFiles.Write(dir, "deep.gltf",
            "{\"asset\": {\"version\": \"2.0\"}, \"scene\": 0, \"scenes\": [{\"nodes\": [0]}], \"nodes\": [" +
            string.Join(", ", Enumerable.Range(0, 300).Select(i => i < 299 ? $"{{\"children\": [{i + 1}]}}" : "{}")) + "]}") },
        { "bad-index.gltf", dir => TestFiles.Write(dir, "bad-index.gltf", TriangleModel().Replace("\"count\": 3, \"type\": \"VEC3\"", "\"count\": 2, \"type\": \"VEC3\"")) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesAreReportedWithTheirNameAndNeverCrash(string name, Func<string, string> make)
    {
        // The model goes one folder below the temporary root, so that ../cube.bin in the outside
        // case points at the buffer copied there.
        var dir = Path.Combine(_temp.Path, "models");
        Directory.CreateDirectory(dir);
        // For the file that reaches outside its folder, put a real buffer there to prove it is not read.
        File.Copy(TestFiles.Gltf("bevy/cube/cube.bin"), Path.Combine(_temp.Path, "cube.bin"));
        var path = make(dir);
        // Assert.Throws accepts exactly ContentException, so an error let through from the JSON
        // parser or the glTF library fails the test.
        var ex = Assert.Throws<ContentException>(() => GltfImporter.Load(path, "models/" + name));
        // The report begins with the content path handed to Load, not with the place on disk,
        // which differs from run to run.
        Assert.StartsWith("models/" + name + ": ", ex.Report);
    }

    [Fact]
    public void ModelsLoadByContentPathAndBrokenOnesAreLoggedAsErrors()
    {
        var root = _temp.Path;
        TestFiles.Write(root, "models/tri.gltf", TriangleModel());
        TestFiles.Write(root, "models/bad.glb", new byte[] { 1, 2, 3 });
        // Capturing keeps the log lines in memory for the check on the broken file at the end.
        using var engine = new Engine(new EngineLog(capture: true));
        // Content paths are resolved against this folder, so it has to be set before the first
        // Load.
        engine.Resources.ContentRoot = root;

        var model = engine.Resources.Load<ModelAsset>("models/tri.gltf");
        Assert.NotNull(model);
        Assert.Equal("models/tri.gltf", model!.Path);
        Assert.IsAssignableFrom<IModelSource>(model);
        var site = engine.CreateObject("Site");
        model.Instantiate(engine, site);
        model.Instantiate(engine, engine.CreateObject("Copy"));
        var renderer = site.FindChild("Node 0/Turned")!.GetComponent<MeshRenderer>()!;
        // The renderer is listed for drawing as soon as it is instantiated; no frame has run yet.
        Assert.Contains(renderer, engine.Render.Renderers);
        // Instances share the imported meshes.
        Assert.Same(renderer.Mesh, engine.Find("Copy/Node 0/Turned")!.GetComponent<MeshRenderer>()!.Mesh);

        // Through the resource loader a broken model gives null and an error line, whereas
        // GltfImporter.Load throws. Callers therefore have to check for null.
        Assert.Null(engine.Resources.Load<ModelAsset>("models/bad.glb"));
        Assert.Contains(engine.Log.Lines, l => l.StartsWith("error: ") && l.Contains("bad.glb"));
    }
}
