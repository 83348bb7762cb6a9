using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// The small finds shown in the object viewer, each a model of its own about 20-30 cm across, centred on
/// its node so the viewer's orbit turns it about its middle: a seal matrix, a carved capital and a coin.
/// </summary>
public static class Artifacts
{
    public const string Folder = "models/artifacts";

    public static IReadOnlyDictionary<string, ModelNode> Build(Palette palette) => new SortedDictionary<string, ModelNode>(StringComparer.Ordinal)
    {
        ["seal"] = Seal(palette),
        ["capital"] = Capital(palette),
        ["coin"] = Coin(palette),
    };

    /// <summary>A bronze seal matrix: a round die with a raised lion-like boss and a pierced handle on its back.</summary>
    private static ModelNode Seal(Palette p)
    {
        var mesh = new MeshBuilder();
        mesh.Lathe(p.Bronze, new Vector3(0, -0.04f, 0), new[]
        {
            new Vector2(0, 0), new Vector2(0.11f, 0), new Vector2(0.11f, 0), new Vector2(0.11f, 0.025f), new Vector2(0.11f, 0.025f),
            new Vector2(0.05f, 0.05f), new Vector2(0.03f, 0.09f), new Vector2(0.035f, 0.12f), new Vector2(0, 0.13f),
        }, 32);
        // The die's engraved field: a darker disc with a ring of pellets.
        mesh.Disc(p.Iron, new Vector3(0, -0.0405f, 0), 0.085f, 32, -Vector3.UnitY);
        for (int i = 0; i < 12; i++)
        {
            float a = MathF.Tau * i / 12;
            mesh.Box(p.Bronze, new Vector3(MathF.Cos(a) * 0.095f, -0.043f, MathF.Sin(a) * 0.095f), new Vector3(0.012f, 0.006f, 0.012f));
        }
        Lion(mesh, p.Bronze);
        mesh.CylinderX(p.Iron, new Vector3(0, 0.075f, 0), 0.012f, 0.08f, 12);
        return new ModelNode("Seal Matrix", Vector3.Zero, mesh);
    }

    /// <summary>A walking lion in low relief on the die's field, built of small slabs: body, maned head, legs, raised tail.</summary>
    private static void Lion(MeshBuilder mesh, MaterialDef bronze)
    {
        const float y = -0.043f, relief = 0.006f;
        (float X, float Z, float Length, float Width, float Yaw)[] parts =
        {
            (0f, 0f, 0.07f, 0.028f, 0f),              // body
            (0.04f, 0.02f, 0.034f, 0.03f, 20f),       // mane
            (0.058f, 0.026f, 0.018f, 0.016f, 0f),     // muzzle
            (0.03f, -0.024f, 0.009f, 0.026f, -10f),   // forelegs
            (0.016f, -0.026f, 0.009f, 0.024f, 8f),
            (-0.026f, -0.024f, 0.009f, 0.026f, 10f),  // hind legs
            (-0.014f, -0.026f, 0.009f, 0.024f, -8f),
            (-0.044f, 0.014f, 0.032f, 0.007f, -50f),  // tail
            (-0.052f, 0.032f, 0.013f, 0.013f, 45f),   // tuft
        };
        foreach (var (x, z, length, width, yaw) in parts)
            mesh.Box(bronze, new Vector3(x, y, z), new Vector3(length, relief, width), yaw);
    }

    /// <summary>A carved stone capital: a square abacus over a bell with four leaf volutes, on a round necking.</summary>
    private static ModelNode Capital(Palette p)
    {
        var mesh = new MeshBuilder();
        mesh.Cylinder(p.KeepStone, new Vector3(0, -0.15f, 0), 0.09f, 0.03f, 24, top: false, bottom: true);
        mesh.Lathe(p.KeepStone, new Vector3(0, -0.12f, 0), new[]
        {
            new Vector2(0.09f, 0), new Vector2(0.1f, 0.05f), new Vector2(0.12f, 0.12f), new Vector2(0.15f, 0.2f), new Vector2(0, 0.2f),
        }, 24);
        mesh.Box(p.KeepStone, new Vector3(0, 0.11f, 0), new Vector3(0.34f, 0.06f, 0.34f));
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + MathF.PI / 2 * i;
            var corner = new Vector3(MathF.Cos(a) * 0.16f, 0.04f, MathF.Sin(a) * 0.16f);
            mesh.Ellipsoid(p.Stone, corner, 0.04f, 0.08f, 6, 10);
        }
        return new ModelNode("Carved Capital", Vector3.Zero, mesh);
    }

    /// <summary>A silver penny standing upright: a thin disc with a cross and a ring of pellets on each face.</summary>
    private static ModelNode Coin(Palette p)
    {
        var silver = new MaterialDef("Silver", new Vector4(0.78f, 0.78f, 0.8f, 1));
        var mesh = new MeshBuilder();
        mesh.CylinderZ(silver, Vector3.Zero, 0.1f, 0.012f, 40);
        foreach (float z in new[] { -0.0075f, 0.0075f })
            for (int i = 0; i < 16; i++)
            {
                float a = MathF.Tau * i / 16;
                mesh.Box(p.Iron, new Vector3(MathF.Cos(a) * 0.085f, MathF.Sin(a) * 0.085f, z), new Vector3(0.008f, 0.008f, 0.004f));
            }
        mesh.Box(p.Iron, new Vector3(0, 0, -0.0075f), new Vector3(0.11f, 0.018f, 0.004f));
        mesh.Box(p.Iron, new Vector3(0, 0, -0.0075f), new Vector3(0.018f, 0.11f, 0.004f));
        mesh.Box(p.Iron, new Vector3(0, 0, 0.0075f), new Vector3(0.11f, 0.018f, 0.004f));
        mesh.Box(p.Iron, new Vector3(0, 0, 0.0075f), new Vector3(0.018f, 0.11f, 0.004f));
        return new ModelNode("Coin", Vector3.Zero, mesh);
    }
}
