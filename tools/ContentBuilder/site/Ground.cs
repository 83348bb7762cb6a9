using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;
using static SiteTour.ContentBuilder.Site.Layout;

namespace SiteTour.ContentBuilder.Site;

/// <summary>The grass ground reaching well beyond the walls, and the gravel paths laid on it.</summary>
public static class Ground
{
    public const float Extent = 200f;
    private const int Cells = 20;

    public static ModelNode Build(Palette p)
    {
        var m = new MeshBuilder();
        float cell = 2 * Extent / Cells;
        for (int i = 0; i < Cells; i++)
            for (int j = 0; j < Cells; j++)
            {
                float x0 = -Extent + i * cell, z0 = -Extent + j * cell;
                m.Polygon(p.Grass, Vector3.UnitY, new(x0, 0, z0), new(x0 + cell, 0, z0), new(x0 + cell, 0, z0 + cell), new(x0, 0, z0 + cell));
            }
        return new ModelNode("Ground", Vector3.Zero, m);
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
        m.Polygon(p.Gravel, Vector3.UnitY, At(a + side), At(b + side), At(b - side), At(a - side));
        if (!roundEnds) return;
        Spot(m, p, a, width / 2);
        Spot(m, p, b, width / 2);
    }

    private static void Spot(MeshBuilder m, Palette p, Vector2 centre, float radius) =>
        m.Disc(p.Gravel, new Vector3(centre.X, PathHeight, centre.Y), radius, 16, Vector3.UnitY);
}
