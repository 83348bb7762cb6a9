using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// The chapel: a plastered nave with stone quoins, a tiled pitched roof (ridge along z), round-headed
/// windows, a rose window over the door, and a bell-cote on the front gable. Door and bell are child nodes;
/// the bell's node sits at its hanging point so it can swing.
/// </summary>
public static class Chapel
{
    private const float HalfWidth = 4f, HalfLength = 6f, Eave = 5f, Ridge = 8.5f;

    public static ModelNode Build(Palette p)
    {
        var m = new MeshBuilder();
        var min = new Vector2(-HalfWidth, -HalfLength);
        var max = new Vector2(HalfWidth, HalfLength);
        m.BoxBetween(p.Stone, new(-HalfWidth - 0.2f, 0, -HalfLength - 0.2f), new(HalfWidth + 0.2f, 0.6f, HalfLength + 0.2f), BoxFaces.NegY);
        m.BoxBetween(p.Plaster, new(-HalfWidth, 0.6f, -HalfLength), new(HalfWidth, Eave, HalfLength), BoxFaces.NegY);
        m.GableEnds(p.Plaster, min, max, Eave, Ridge);
        m.GableRoof(p.Roof, p.DarkWood, min, max, Eave, Ridge, 0.5f);
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            Quoins(m, p.Stone, x, z);
        foreach (float side in new[] { -1f, 1f })
        {
            var facing = new Vector3(side, 0, 0);
            foreach (float z in new[] { -3.5f, 0f, 3.5f })
            {
                m.ArchedPanel(p.Stone, new Vector3(side * (HalfWidth + 0.01f), 1.6f, z), facing, 1.2f, 2.6f, 8);
                m.ArchedPanel(p.Window, new Vector3(side * (HalfWidth + 0.02f), 1.75f, z), facing, 0.8f, 2.2f, 8);
            }
        }
        // East window in the rear gable, rose window over the door.
        m.ArchedPanel(p.Stone, new Vector3(0, 1.8f, -HalfLength - 0.01f), -Vector3.UnitZ, 1.6f, 4f, 10);
        m.ArchedPanel(p.Window, new Vector3(0, 1.95f, -HalfLength - 0.02f), -Vector3.UnitZ, 1.2f, 3.7f, 10);
        Circle(m, p.Stone, new Vector3(0, 6.3f, HalfLength + 0.01f), 0.85f);
        Circle(m, p.Window, new Vector3(0, 6.3f, HalfLength + 0.02f), 0.6f);
        // Stone cross on the rear gable.
        m.BoxBetween(p.Stone, new(-0.1f, Ridge, -HalfLength - 0.1f), new(0.1f, Ridge + 1.1f, -HalfLength + 0.1f));
        m.BoxBetween(p.Stone, new(-0.4f, Ridge + 0.6f, -HalfLength - 0.1f), new(0.4f, Ridge + 0.8f, -HalfLength + 0.1f));
        BellCote(m, p);

        var chapel = new ModelNode("Chapel", Layout.Chapel, m);
        chapel.Add(new ModelNode("Chapel Door", new Vector3(0, 0, HalfLength), Door(p)));
        chapel.Add(new ModelNode("Bell", new Vector3(0, Ridge + 2.1f, HalfLength - 0.1f), Bell(p)));
        return chapel;
    }

    /// <summary>Two piers on the front gable with a little gabled cap; the bell hangs between them.</summary>
    private static void BellCote(MeshBuilder m, Palette p)
    {
        const float z0 = HalfLength - 0.45f, z1 = HalfLength + 0.25f;
        m.BoxBetween(p.Stone, new(-1.1f, Ridge - 1.2f, z0), new(1.1f, Ridge + 0.5f, z1));
        m.BoxBetween(p.Stone, new(-1.1f, Ridge + 0.5f, z0), new(-0.6f, Ridge + 2.4f, z1), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(0.6f, Ridge + 0.5f, z0), new(1.1f, Ridge + 2.4f, z1), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(-1.2f, Ridge + 2.4f, z0 - 0.05f), new(1.2f, Ridge + 2.65f, z1 + 0.05f));
        var capMin = new Vector2(-1.2f, z0 - 0.05f);
        var capMax = new Vector2(1.2f, z1 + 0.05f);
        m.GableEnds(p.Stone, capMin, capMax, Ridge + 2.65f, Ridge + 3.3f);
        m.GableRoof(p.Stone, p.Stone, capMin, capMax, Ridge + 2.65f, Ridge + 3.3f, 0.1f, 0.1f);
        m.BoxBetween(p.Iron, new(-0.04f, Ridge + 3.3f, -0.04f + (z0 + z1) / 2), new(0.04f, Ridge + 4f, 0.04f + (z0 + z1) / 2));
        m.BoxBetween(p.Iron, new(-0.25f, Ridge + 3.7f, -0.04f + (z0 + z1) / 2), new(0.25f, Ridge + 3.78f, 0.04f + (z0 + z1) / 2));
    }

    /// <summary>The bell below its hanging point (local origin), with the wooden headstock it swings on.</summary>
    private static MeshBuilder Bell(Palette p)
    {
        var m = new MeshBuilder();
        m.Lathe(p.Bronze, Vector3.Zero, new Vector2[]
        {
            new(0.44f, -1.0f), new(0.4f, -0.9f), new(0.31f, -0.55f), new(0.27f, -0.25f), new(0.2f, -0.12f), new(0, -0.08f),
        }, 16);
        m.Disc(p.Iron, new Vector3(0, -0.99f, 0), 0.42f, 16, -Vector3.UnitY);
        m.BoxBetween(p.DarkWood, new(-0.75f, -0.1f, -0.09f), new(0.75f, 0.08f, 0.09f));
        return m;
    }

    private static MeshBuilder Door(Palette p)
    {
        var m = new MeshBuilder();
        m.ArchedPanel(p.Stone, new Vector3(0, 0.6f, 0.01f), Vector3.UnitZ, 2.2f, 3.2f, 10);
        m.ArchedPanel(p.Wood, new Vector3(0, 0.6f, 0.03f), Vector3.UnitZ, 1.6f, 2.8f, 10);
        m.BoxBetween(p.Stone, new(-1.3f, 0, 0.2f), new(1.3f, 0.3f, 1.0f), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(-1.3f, 0.3f, 0.2f), new(1.3f, 0.6f, 0.6f), BoxFaces.NegY);
        return m;
    }

    /// <summary>
    /// The stone dressing of one corner (signs of x and z pick it): a 0.6 m band on each of the two faces,
    /// laid on the plaster like the window surrounds. A block standing proud would show a few-centimetre side
    /// face in the corner's shade, which from afar breaks into a dashed dark line down the edge.
    /// </summary>
    private static void Quoins(MeshBuilder m, MaterialDef stone, int sx, int sz)
    {
        const float proud = 0.01f, band = 0.6f, bottom = 0.6f;
        float x = sx * (HalfWidth + proud), z = sz * (HalfLength + proud);
        float xIn = sx * (HalfWidth - band), zIn = sz * (HalfLength - band);
        m.Polygon(stone, new Vector3(0, 0, sz), new(xIn, bottom, z), new(x, bottom, z), new(x, Eave, z), new(xIn, Eave, z));
        m.Polygon(stone, new Vector3(sx, 0, 0), new(x, bottom, zIn), new(x, bottom, z), new(x, Eave, z), new(x, Eave, zIn));
    }

    private static void Circle(MeshBuilder m, MaterialDef material, Vector3 centre, float radius)
    {
        var corners = Enumerable.Range(0, 16)
            .Select(i => centre + new Vector3(MathF.Cos(i * MathF.Tau / 16) * radius, MathF.Sin(i * MathF.Tau / 16) * radius, 0))
            .ToArray();
        m.Polygon(material, Vector3.UnitZ, corners);
    }
}
