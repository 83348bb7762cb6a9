using System.Numerics;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Render;

public class PrimitiveMeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    public void PrimitivesHaveTheirSizeFaceOutwardsAndShowPicturesUnmirrored(PrimitiveType type, float x, float y, float z)
    {
        var mesh = PrimitiveMeshes.Create(type);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), mesh.Bounds.Size) < 1e-3f, mesh.Bounds.Size.ToString());
        Assert.True(Vector3.Distance(Vector3.Zero, mesh.Bounds.Center) < 1e-3f);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Positions.Length, mesh.UVs.Length);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
        Assert.True(mesh.TriangleCount > 0);

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // Clockwise seen from the front: the face normal points the way the surface faces.
            Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"triangle {t / 3} faces inwards");
            // Seen from the front, u grows to the right and v downwards as in the picture; a mirrored
            // mapping would turn the triangle's winding in picture space.
            var du1 = mesh.UVs[b] - mesh.UVs[a];
            var du2 = mesh.UVs[c] - mesh.UVs[a];
            float uvArea = du1.X * du2.Y - du1.Y * du2.X;
            Assert.True(uvArea >= -1e-7f, $"triangle {t / 3} shows its picture mirrored");
        }
    }

    [Fact]
    public void QuadShowsThePictureTopLeftAtItsTopLeftForADefaultCamera()
    {
        // A camera with identity rotation looks along +z with +x to the right: the quad's front faces it.
        var quad = PrimitiveMeshes.Quad();
        int topLeft = Array.FindIndex(quad.Positions, p => p.X < 0 && p.Y > 0);
        Assert.Equal(Vector2.Zero, quad.UVs[topLeft]);
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void SphereDivisionsStayWithinWhatBackendsDraw()
    {
        var mesh = PrimitiveMeshes.Sphere(1000, 1000);
        Assert.Equal((PrimitiveMeshes.MaxDivisions + 1) * (PrimitiveMeshes.MaxDivisions + 1), mesh.Positions.Length);
    }
}
