using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;
using static SiteTour.ContentBuilder.Site.Layout;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// The gatehouse in the south wall: a block pierced by a round-headed gate passage (along z), two round
/// turrets with conical roofs at its front corners, battlements, and as child nodes the raised portcullis
/// and the open gate doors.
/// </summary>
public static class Gatehouse
{
    public const float PassageHalfWidth = 2f;
    public const float SpringHeight = 3.6f;
    private const float Height = 11f;
    private const float PortcullisZ = 3.6f;
    private const float PortcullisRaise = 4.4f;

    public static ModelNode Build(Palette p)
    {
        const float hx = GatehouseHalfWidth, hz = GatehouseHalfDepth;
        var m = new MeshBuilder();
        m.ArchedWall(p.Stone, -hx, hx, 0, Height, -hz, hz, 0, PassageHalfWidth, SpringHeight, 12);
        // Parapet round the roof and its merlons.
        m.BoxBetween(p.Stone, new(-hx, Height, hz - 0.6f), new(hx, Height + 1, hz), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(-hx, Height, -hz), new(hx, Height + 1, -hz + 0.6f), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(-hx, Height, -hz + 0.6f), new(-hx + 0.6f, Height + 1, hz - 0.6f), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(hx - 0.6f, Height, -hz + 0.6f), new(hx, Height + 1, hz - 0.6f), BoxFaces.NegY);
        m.Battlement(p.Stone, new(-hx + 2.2f, hz - 0.3f), new(hx - 2.2f, hz - 0.3f), Height + 1, 0.9f, 0.6f);
        m.Battlement(p.Stone, new(-hx + 0.3f, -hz + 0.3f), new(hx - 0.3f, -hz + 0.3f), Height + 1, 0.9f, 0.6f);
        m.Battlement(p.Stone, new(-hx + 0.3f, -hz + 1.2f), new(-hx + 0.3f, hz - 2.6f), Height + 1, 0.9f, 0.6f);
        m.Battlement(p.Stone, new(hx - 0.3f, -hz + 1.2f), new(hx - 0.3f, hz - 2.6f), Height + 1, 0.9f, 0.6f);
        foreach (float side in new[] { -1f, 1f })
        {
            Turret(m, p, new Vector3(side * hx, 0, hz - 0.4f));
            m.ArchedPanel(p.Window, new Vector3(side * 3.8f, 6.5f, hz + 0.02f), Vector3.UnitZ, 0.35f, 1.6f, 4);
            m.ArchedPanel(p.Window, new Vector3(side * 3.8f, 6.5f, -hz - 0.02f), -Vector3.UnitZ, 0.6f, 1.8f, 6);
        }
        // A plain hood over the arch on the field side.
        m.BoxBetween(p.Stone, new(-3f, SpringHeight + PassageHalfWidth + 0.5f, hz), new(3f, SpringHeight + PassageHalfWidth + 0.8f, hz + 0.25f));

        var gatehouse = new ModelNode("Gatehouse", Layout.Gatehouse, m);
        gatehouse.Add(new ModelNode("Portcullis", new Vector3(0, PortcullisRaise, PortcullisZ), Portcullis(p)));
        gatehouse.Add(new ModelNode("Gate Doors", Vector3.Zero, Doors(p)));
        return gatehouse;
    }

    private static void Turret(MeshBuilder m, Palette p, Vector3 foot)
    {
        const float r = 2.2f, top = 14f;
        m.Lathe(p.Stone, foot, new Vector2[] { new(r + 0.4f, 0), new(r, 1.6f), new(r, top), new(r, top), new(r + 0.4f, top + 0.4f) }, 20);
        m.Lathe(p.Roof, foot, new Vector2[] { new(r + 0.6f, top + 0.2f), new(0, top + 5.5f) }, 20);
        m.Disc(p.DarkWood, foot + new Vector3(0, top + 0.2f, 0), r + 0.6f, 20, -Vector3.UnitY);
        foreach (float y in new[] { 4f, 9f })
            m.ArchedPanel(p.Window, foot + new Vector3(0, y, r + 0.03f), Vector3.UnitZ, 0.3f, 1.3f, 4);
    }

    /// <summary>
    /// An iron grid shaped to the arch: lowered to y = 0 (node at the passage floor) it fills the opening
    /// exactly; the node is placed raised, most of the grid hidden in the wall above the arch.
    /// </summary>
    private static MeshBuilder Portcullis(Palette p)
    {
        var m = new MeshBuilder();
        const float r = PassageHalfWidth - 0.05f, bar = 0.09f;
        float ArchTop(float x) => SpringHeight + MathF.Sqrt(MathF.Max(0, r * r - x * x));
        for (int i = 0; i < 8; i++)
        {
            float x = -r + (i + 0.5f) * (2 * r / 8);
            m.BoxBetween(p.Iron, new(x - bar / 2, 0, -bar / 2), new(x + bar / 2, ArchTop(MathF.Abs(x) + bar / 2), bar / 2));
        }
        for (float y = 0.6f; y < SpringHeight + r - 0.3f; y += 0.8f)
        {
            float half = y <= SpringHeight ? r : MathF.Sqrt(r * r - (y - SpringHeight) * (y - SpringHeight)) - 0.05f;
            m.BoxBetween(p.Iron, new(-half, y - bar / 2, -bar), new(half, y + bar / 2, bar));
        }
        return m;
    }

    /// <summary>The two gate leaves, swung open against the passage walls on the courtyard side.</summary>
    private static MeshBuilder Doors(Palette p)
    {
        var m = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (PassageHalfWidth - 0.1f);
            m.BoxBetween(p.DarkWood, new(x - 0.08f, 0.02f, -1.2f), new(x + 0.08f, SpringHeight - 0.05f, 0.8f));
            foreach (float y in new[] { 0.7f, 2.6f })
                m.BoxBetween(p.Iron, new(x - side * 0.1f - 0.02f, y, -1.1f), new(x - side * 0.1f + 0.02f, y + 0.12f, 0.7f));
        }
        return m;
    }
}
