using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// The courtyard well: a round stone curb with water inside, two posts carrying a small tiled roof
/// ("Well Roof") and a winch with rope and bucket ("Well Winch", its node on the axle so it can turn).
/// </summary>
public static class Well
{
    private const float Outer = 1.35f, Inner = 1.05f, Curb = 0.9f, WaterLevel = 0.3f;
    private const float PostZ = 1.2f, Eave = 2.6f, Ridge = 3.35f, AxleHeight = 1.5f;

    public static ModelNode Build(Palette p)
    {
        var m = new MeshBuilder();
        m.Lathe(p.Stone, Vector3.Zero, new Vector2[]
        {
            new(Outer + 0.1f, 0), new(Outer, 0.15f), new(Outer, Curb), new(Outer, Curb),
            new(Inner, Curb), new(Inner, Curb), new(Inner, WaterLevel),
        }, 24);
        m.Disc(p.Water, new Vector3(0, WaterLevel, 0), Inner, 24, Vector3.UnitY);
        foreach (float z in new[] { -PostZ, PostZ })
            m.BoxBetween(p.Wood, new(-0.09f, 0.05f, z - 0.09f), new(0.09f, Ridge - 0.05f, z + 0.09f), BoxFaces.NegY);

        var roof = new MeshBuilder();
        var min = new Vector2(-1.2f, -PostZ - 0.2f);
        var max = new Vector2(1.2f, PostZ + 0.2f);
        roof.GableRoof(p.Roof, p.DarkWood, min, max, Eave, Ridge, 0.25f, 0.12f);
        roof.BoxBetween(p.DarkWood, new(-0.08f, Ridge - 0.16f, -PostZ - 0.3f), new(0.08f, Ridge, PostZ + 0.3f));

        var well = new ModelNode("Well", Layout.Well, m);
        well.Add(new ModelNode("Well Roof", Vector3.Zero, roof));
        well.Add(new ModelNode("Well Winch", new Vector3(0, AxleHeight, 0), Winch(p)));
        return well;
    }

    /// <summary>Axle between the posts with a crank, rope and bucket; local origin on the axle.</summary>
    private static MeshBuilder Winch(Palette p)
    {
        var m = new MeshBuilder();
        m.CylinderZ(p.Wood, Vector3.Zero, 0.12f, 2 * PostZ + 0.3f, 12);
        m.BoxBetween(p.Iron, new(-0.03f, -0.03f, PostZ + 0.15f), new(0.03f, 0.45f, PostZ + 0.21f));
        m.BoxBetween(p.Iron, new(-0.03f, 0.4f, PostZ + 0.21f), new(0.03f, 0.46f, PostZ + 0.45f));
        m.BoxBetween(p.Bark, new(-0.015f, -0.8f, -0.015f), new(0.015f, -0.1f, 0.015f));
        m.Lathe(p.DarkWood, new Vector3(0, -1.05f, 0), new Vector2[] { new(0, 0), new(0.17f, 0), new(0.17f, 0), new(0.2f, 0.28f) }, 12);
        m.BoxBetween(p.Iron, new(-0.2f, -0.8f, -0.015f), new(0.2f, -0.77f, 0.015f));
        return m;
    }
}
