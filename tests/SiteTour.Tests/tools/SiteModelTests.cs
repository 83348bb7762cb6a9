/*
 * Checks the generated model models/site.glb through its parsed glTF data: node names, size,
 * triangle winding, layout and embedded textures. The tests share one lazily loaded model and only
 * read it, so they can run in any order. MeshNodes and WorldPosition pick nodes out of it, and
 * HitDistance casts a ray at one node's triangles, which lets a sight line show whether the gate
 * passage is open.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using StbImageSharp;

namespace SiteTour.Tests.Tools;

public class SiteModelTests
{
    /// <summary>
    /// Loaded by whichever test asks first, then reused. Lazy also keeps an exception from the
    /// factory, so a model that fails to load fails these tests with the same error.
    /// </summary>
    private static readonly Lazy<ModelRoot> Site = new(() => GeneratedContent.LoadModel("models/site.glb"));

    /// <summary>Names that scene files and the authoring guide address.</summary>
    public static TheoryData<string> ContractNodes => new()
    {
        "Site", "Ground", "Paths", "Walls", "Wall North", "Wall East", "Wall South", "Wall West",
        "Tower North West", "Tower North East", "Tower South West", "Tower South East", "Wall Steps",
        "Gatehouse", "Portcullis", "Gate Doors", "Keep", "Keep Door", "Keep Banner",
        "Chapel", "Chapel Door", "Bell", "Well", "Well Roof", "Well Winch", "Trees", "Tree 1", "Props", "Cart", "Bench 1", "Herb Garden",
    };

    [Theory]
    [MemberData(nameof(ContractNodes))]
    public void NamedNodeExistsOnce(string name) =>
        Assert.Single(Site.Value.LogicalNodes, n => n.Name == name);

    [Fact]
    public void TriangleCountFitsTheSoftwareRenderingBudget()
    {
        // Summed over nodes, not meshes, so a mesh placed several times counts once per placement:
        // 12 triangles on three nodes add 36.
        int triangles = MeshNodes().Sum(n => n.Mesh.Primitives.Sum(p => p.GetTriangleIndices().Count()));
        Assert.InRange(triangles, 20_000, 60_000);
        Assert.True(new FileInfo(GeneratedContent.PathOf("models/site.glb")).Length < 8 * 1024 * 1024);
    }

    [Fact]
    public void EveryTriangleFacesTheWayItsNormalsPoint()
    {
        var wrong = new List<string>();
        foreach (var mesh in Site.Value.LogicalMeshes)
            foreach (var prim in mesh.Primitives)
            {
                var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
                var normals = prim.GetVertexAccessor("NORMAL").AsVector3Array();
                // A primitive without texture coordinates has no such accessor and fails here.
                Assert.NotNull(prim.GetVertexAccessor("TEXCOORD_0"));
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    // The cross product points to the side from which a, b, c run
                    // counter-clockwise: (0,0,0), (1,0,0), (0,1,0) gives (0,0,1). Swapping two
                    // corners flips its sign. A triangle of no area gives zero and is reported
                    // too, because the test below is <= 0.
                    var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                    if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) <= 0) wrong.Add($"{mesh.Name} #{a}");
                }
            }
        Assert.Empty(wrong);
    }

    [Fact]
    public void GatehouseStandsOnThePlusZSideOfTheCourtyard()
    {
        var gate = WorldPosition("Gatehouse");
        var keep = WorldPosition("Keep");
        var north = WorldPosition("Wall North");
        Assert.True(gate.Z > 20 && MathF.Abs(gate.X) < 1, $"gatehouse at {gate}");
        Assert.True(keep.Z < gate.Z && north.Z < 0);
    }

    [Theory]
    [InlineData(1.5f)] // walking eye height
    [InlineData(3.0f)] // under the raised portcullis, below the arch
    public void GatePassageIsOpenFromOutsideIntoTheCourtyard(float height)
    {
        // A sight line along -Z through the middle of the passage, from the approach road into the courtyard.
        var origin = new Vector3(0, height, 40);
        var direction = -Vector3.UnitZ;
        const float reach = 25; // up to z = 15, inside the walls and short of the well
        // Excluded by name only: any other node with a mesh, door or portcullis included, must
        // stay clear of the line.
        var blockers = MeshNodes()
            .Where(n => n.Name is not ("Ground" or "Paths"))
            .Where(n => HitDistance(n, origin, direction, reach) is not null)
            .Select(n => n.Name)
            .ToList();
        Assert.Empty(blockers);
    }

    [Fact]
    public void GatehouseBlocksASightLineBesideThePassage()
    {
        // The same sight line moved sideways must hit the gatehouse: proves the open-passage test can fail.
        var gatehouse = Site.Value.LogicalNodes.Single(n => n.Name == "Gatehouse");
        // HitDistance looks at this node's own mesh and not at its children, so the masonry at x =
        // 4 has to belong to the Gatehouse node itself.
        Assert.NotNull(HitDistance(gatehouse, new Vector3(4, 1.5f, 40), -Vector3.UnitZ, 25));
    }

    [Fact]
    public void EmbeddedTexturesAreTheCommittedPngFiles()
    {
        var images = Site.Value.LogicalImages;
        Assert.NotEmpty(images);
        foreach (var image in images)
        {
            Assert.True(image.Content.IsPng, image.Name);
            // The image name in the model doubles as the file name, so both must be renamed
            // together.
            var onDisk = File.ReadAllBytes(GeneratedContent.PathOf($"Resources/textures/{image.Name}.png"));
            // Compares encoded bytes, not pixels: saving a PNG again means building the model
            // again, even if the picture looks the same.
            Assert.Equal(onDisk, image.Content.Content.ToArray());
            var decoded = ImageResult.FromMemory(onDisk);
            Assert.Equal(decoded.Width, decoded.Height);
            Assert.InRange(decoded.Width, 256, 512);
        }
        // A BaseColor channel is required of every material; the five names listed are excused
        // only from having a texture on it.
        foreach (var material in Site.Value.LogicalMaterials)
            Assert.True(material.FindChannel("BaseColor") is { } channel && (channel.Texture != null || material.Name is "Iron" or "Bronze" or "Water" or "Window" or "Banner Cloth"),
                $"material {material.Name} has no texture");
    }

    private static IEnumerable<Node> MeshNodes() => Site.Value.LogicalNodes.Where(n => n.Mesh != null);

    /// <summary>
    /// Single throws when the name is missing or used twice. The world matrix includes the parents'
    /// transforms, and its translation is the node's origin, not the middle of its mesh.
    /// </summary>
    private static Vector3 WorldPosition(string name) =>
        Site.Value.LogicalNodes.Single(n => n.Name == name).WorldMatrix.Translation;

    /// <summary>Nearest hit of a ray with a node's own triangles (both faces count), or null within reach.</summary>
    private static float? HitDistance(Node node, Vector3 origin, Vector3 direction, float reach)
    {
        var world = node.WorldMatrix;
        float? nearest = null;
        foreach (var prim in node.Mesh.Primitives)
        {
            var positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                var p0 = Vector3.Transform(positions[a], world);
                var e1 = Vector3.Transform(positions[b], world) - p0;
                var e2 = Vector3.Transform(positions[c], world) - p0;
                var pv = Vector3.Cross(direction, e2);
                // The determinant is near zero when the ray runs parallel to the triangle or the
                // triangle has no area. Its sign tells the face, so testing only the magnitude
                // lets both faces count.
                float det = Vector3.Dot(e1, pv);
                if (MathF.Abs(det) < 1e-9f) continue;
                var tv = origin - p0;
                float u = Vector3.Dot(tv, pv) / det;
                if (u < 0 || u > 1) continue;
                var qv = Vector3.Cross(tv, e1);
                float v = Vector3.Dot(direction, qv) / det;
                // u and v are the hit's weights along e1 and e2. Each may be in range while the
                // point is outside: 0.7 and 0.4 add up to 1.1, beyond the far edge.
                if (v < 0 || u + v > 1) continue;
                float t = Vector3.Dot(e2, qv) / det;
                // t is measured in lengths of direction, so it is a world distance only for a unit
                // vector. Hits behind the origin, or at reach and beyond, are ignored.
                if (t > 0 && t < reach && (nearest == null || t < nearest)) nearest = t;
            }
        }
        return nearest;
    }
}
