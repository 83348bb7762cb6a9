using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;

namespace SiteTour.ContentBuilder.Site;

/// <summary>The herb garden in the courtyard's south-east corner and the boulders scattered outside the walls.</summary>
public static class Garden
{
    private const float HalfX = 3f, HalfZ = 2f, Kerb = 0.25f;

    /// <summary>A raised bed with a stone kerb and three rows of herb bushes; node at the bed's centre.</summary>
    public static ModelNode HerbGarden(Palette p, ulong seed)
    {
        var rng = new Rng(seed);
        var m = new MeshBuilder();
        const float t = 0.2f;
        m.BoxBetween(p.Stone, new(-HalfX, 0, HalfZ - t), new(HalfX, Kerb, HalfZ), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(-HalfX, 0, -HalfZ), new(HalfX, Kerb, -HalfZ + t), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(-HalfX, 0, -HalfZ + t), new(-HalfX + t, Kerb, HalfZ - t), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(HalfX - t, 0, -HalfZ + t), new(HalfX, Kerb, HalfZ - t), BoxFaces.NegY);
        m.Polygon(p.Soil, Vector3.UnitY, new(-HalfX + t, Kerb - 0.05f, -HalfZ + t), new(HalfX - t, Kerb - 0.05f, -HalfZ + t),
            new(HalfX - t, Kerb - 0.05f, HalfZ - t), new(-HalfX + t, Kerb - 0.05f, HalfZ - t));
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 6; i++)
            {
                float size = rng.Range(0.28f, 0.42f);
                var centre = new Vector3(-HalfX + 0.7f + i * 0.92f, Kerb + size * 0.6f, -1.2f + row * 1.2f);
                var rough = Trees.Roughness(rng, 10, 0.2f);
                m.Ellipsoid(p.Foliage, centre, size, size * 1.4f, 6, 10, j => rough[j]);
            }
        return new ModelNode("Herb Garden", new Vector3(13, 0, 16), m);
    }

    /// <summary>Weathered boulders in the grass outside the walls, all in one node at the origin.</summary>
    public static ModelNode Boulders(Palette p, ulong seed)
    {
        var rng = new Rng(seed);
        var m = new MeshBuilder();
        var places = new Vector2[] { new(-34, 20), new(-31, 24), new(38, -20), new(30, 34), new(-40, -30), new(12, 38), new(-14, 40), new(46, 22), new(-50, 4), new(26, -36) };
        foreach (var place in places)
        {
            float size = rng.Range(0.6f, 1.4f);
            var rough = Trees.Roughness(rng, 12, 0.25f);
            m.Ellipsoid(p.Stone, new Vector3(place.X, size * 0.3f, place.Y), size, size * 1.1f, 6, 12, j => rough[j]);
        }
        return new ModelNode("Boulders", Vector3.Zero, m);
    }
}
