using SiteTour.Backend.Rendering;

namespace SiteTour.Tests.Render;

/// <summary>Splitting big meshes for 16-bit GPU indices keeps every triangle, in order, on its own vertices.</summary>
public class MeshSplitterTests
{
    [Theory]
    [InlineData(2, 3)]        // fewer vertices than the limit: one part
    [InlineData(40, 12)]      // a strip that needs several parts
    [InlineData(30_000, 65535)] // a grid of 60,000+ vertices at the real limit
    public void EveryTriangleSurvives_OnTheSameSourceVertices_WithinTheLimit(int quads, int maxVertices)
    {
        // A strip of quads: vertices 2i, 2i+1 on each rung, two triangles between rungs.
        var indices = new List<int>();
        for (int i = 0; i < quads; i++)
            indices.AddRange(new[] { 2 * i, 2 * i + 1, 2 * i + 2, 2 * i + 1, 2 * i + 3, 2 * i + 2 });
        var parts = MeshSplitter.Split(indices.ToArray(), maxVertices, vertexCount: 2 * quads + 2).ToList();

        var rebuilt = new List<int>();
        foreach (var (vertices, local) in parts)
        {
            Assert.True(vertices.Length <= maxVertices, $"a part uses {vertices.Length} vertices");
            Assert.Equal(vertices.Length, vertices.Distinct().Count());
            rebuilt.AddRange(local.Select(i => vertices[i]));
        }
        Assert.Equal(indices, rebuilt);
        if (2 * quads + 2 <= maxVertices) Assert.Single(parts);
    }

    [Fact]
    public void TrianglesNamingMissingVertices_AreDropped()
    {
        var parts = MeshSplitter.Split(new[] { 0, 1, 2, 0, 2, 9, -1, 0, 1 }, 100, vertexCount: 3).ToList();
        var (vertices, local) = Assert.Single(parts);
        Assert.Equal(new[] { 0, 1, 2 }, local.Select(i => vertices[i]));
    }
}
