using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;
using static SiteTour.ContentBuilder.Site.Layout;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// The grass ground: a fine grid round the site (so baked light and tint vary across it), then square rings
/// growing outwards far past the cameras' far planes, so the ground always runs into the haze at the horizon
/// and never shows an edge. The gravel paths lie on it.
/// </summary>
public static class Ground
{
    public const float InnerHalf = 100f;
    public const float OuterHalf = 4500f;
    private const int CellsPerSide = 50;
    private const float RingGrowth = 1.25f;

    public static ModelNode Build(Palette p)
    {
        var m = new MeshBuilder();
        var part = m.Part(p.Grass);
        int Vertex(float x, float z) => part.AddVertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2(x, z) / p.Grass.TileMetres);
        float cell = 2 * InnerHalf / CellsPerSide;
        int row = CellsPerSide + 1;
        int first = part.Positions.Count;
        for (int j = 0; j <= CellsPerSide; j++)
            for (int i = 0; i <= CellsPerSide; i++) Vertex(-InnerHalf + i * cell, -InnerHalf + j * cell);
        for (int j = 0; j < CellsPerSide; j++)
            for (int i = 0; i < CellsPerSide; i++)
            {
                int a = first + j * row + i;
                Quad(part, a, a + 1, a + row + 1, a + row);
            }

        // Rings between squares of growing half size, with as many segments per side as the grid's edge so no crack opens.
        int around = 4 * CellsPerSide;
        var squarePoints = Enumerable.Range(0, around).Select(SquarePoint).ToArray();
        int inner = RingVertices(InnerHalf);
        for (float half = InnerHalf; half < OuterHalf;)
        {
            float next = MathF.Min(half * RingGrowth, OuterHalf);
            int outer = RingVertices(next);
            for (int k = 0; k < around; k++)
            {
                int k1 = (k + 1) % around;
                Quad(part, inner + k, inner + k1, outer + k1, outer + k);
            }
            inner = outer;
            half = next;
        }
        return new ModelNode("Ground", Vector3.Zero, m);

        int RingVertices(float half)
        {
            int start = part.Positions.Count;
            foreach (var q in squarePoints) Vertex(q.X * half, q.Y * half);
            return start;
        }
    }

    /// <summary>The k-th of evenly spaced points round the square of half size 1, anticlockwise from (-1, -1).</summary>
    private static Vector2 SquarePoint(int k)
    {
        int side = k / CellsPerSide;
        float t = -1 + 2f * (k % CellsPerSide) / CellsPerSide;
        return side switch
        {
            0 => new(t, -1),
            1 => new(1, t),
            2 => new(-t, 1),
            _ => new(-1, -t),
        };
    }

    /// <summary>Two triangles facing up, whichever way round the four corners come.</summary>
    private static void Quad(MeshPart part, int a, int b, int c, int d)
    {
        foreach (var (x, y, z) in new[] { (a, b, c), (a, c, d) })
        {
            var n = Vector3.Cross(part.Positions[y] - part.Positions[x], part.Positions[z] - part.Positions[x]);
            if (n.Y >= 0) part.AddTriangle(x, y, z);
            else part.AddTriangle(x, z, y);
        }
    }

    /// <summary>Gravel: the approach road, the gate passage, the well's yard and paths to each door and the steps.</summary>
    public static ModelNode Paths(Palette p)
    {
        var m = new MeshBuilder();
        float gateFront = Layout.Gatehouse.Z + GatehouseHalfDepth, gateBack = Layout.Gatehouse.Z - GatehouseHalfDepth;
        var well = new Vector2(Layout.Well.X, Layout.Well.Z);
        Ribbon(m, p, new(0, 70), new(0, gateFront), 3.6f);
        Ribbon(m, p, new(0, gateFront), new(0, gateBack), 2 * Gatehouse.PassageHalfWidth - 0.1f, roundEnds: false);
        Ribbon(m, p, new(0, gateBack), new(0.5f, 8), 3f);
        Spot(m, p, well, 3.8f);
        Ribbon(m, p, well, new(Layout.Keep.X, Layout.Keep.Z + Keep.Half + 0.8f), 2.4f);
        Ribbon(m, p, well, new(Layout.Chapel.X, Layout.Chapel.Z + 7f), 2.4f);
        Ribbon(m, p, new(0, 14.5f), new(StepsFoot.X + 0.4f, StepsFoot.Z + 0.6f), 2f);
        return new ModelNode("Paths", Vector3.Zero, m);
    }

    private static void Ribbon(MeshBuilder m, Palette p, Vector2 a, Vector2 b, float width, bool roundEnds = true)
    {
        var dir = Vector2.Normalize(b - a);
        var side = new Vector2(-dir.Y, dir.X) * (width / 2);
        Vector3 At(Vector2 v) => new(v.X, PathHeight, v.Y);
        // In pieces of about 3 m, so the baked light and tint vary along a long road.
        int pieces = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / 3f));
        for (int i = 0; i < pieces; i++)
        {
            var from = Vector2.Lerp(a, b, (float)i / pieces);
            var to = Vector2.Lerp(a, b, (float)(i + 1) / pieces);
            m.Polygon(p.Gravel, Vector3.UnitY, At(from + side), At(to + side), At(to - side), At(from - side));
        }
        if (!roundEnds) return;
        Spot(m, p, a, width / 2);
        Spot(m, p, b, width / 2);
    }

    private static void Spot(MeshBuilder m, Palette p, Vector2 centre, float radius) =>
        m.Disc(p.Gravel, new Vector3(centre.X, PathHeight, centre.Y), radius, 16, Vector3.UnitY);
}
