/*
 * Turns a fixed table of positions into one child node per tree, so the seed changes shape and
 * size but not layout. Build makes a single generator and hands it to the mesh methods, which draw
 * from it through Roughness. Those draws form one sequence, so a seed repeats its trees only while
 * their order and number stay the same.
 */
using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// Broadleaf trees (a tapering trunk under a dome of rounded clumps) and pines (a trunk through stacked
/// layers of drooping boughs), sized and roughened by a seeded generator.
/// </summary>
public static class Trees
{
    /// <summary>
    /// Row order sets both names and random draws: a row inserted in the middle renames and
    /// reshapes the trees after it, while one appended at the end leaves the earlier ones alone.
    /// </summary>
    private static readonly (Vector3 Position, bool Pine)[] Placements =
    {
        (new(-38, 0, 36), false), (new(36, 0, 40), false), (new(-46, 0, -8), true), (new(44, 0, 6), false),
        (new(-32, 0, -44), true), (new(18, 0, -46), false), (new(50, 0, -30), true), (new(-58, 0, 22), true),
        (new(16, 0, 10), false), (new(-26, 0, 58), false), (new(30, 0, 66), true), (new(-70, 0, -40), false),
        (new(64, 0, 48), false), (new(-12, 0, -62), true), (new(72, 0, -8), false),
    };

    public static ModelNode Build(Palette p, ulong seed)
    {
        var rng = new Rng(seed);
        var trees = new ModelNode("Trees");
        for (int i = 0; i < Placements.Length; i++)
        {
            var (position, pine) = Placements[i];
            float size = rng.Range(0.85f, 1.2f);
            var mesh = pine ? Pine(p, rng, size) : Broadleaf(p, rng, size);
            trees.Add(new ModelNode($"Tree {i + 1}", position, mesh));
        }
        return trees;
    }

    private static MeshBuilder Broadleaf(Palette p, Rng rng, float size)
    {
        var m = new MeshBuilder();
        m.Lathe(p.Bark, Vector3.Zero, new Vector2[] { new(0.5f * size, 0), new(0.32f * size, 0.7f), new(0.25f * size, 3.4f * size), new(0.1f * size, 5.5f * size) }, 12);
        // A dome of nearly round clumps: one large core, a ring of smaller ones round it and one on top.
        var crowns = new (Vector3 Offset, float Radius, float Height)[]
        {
            (new(0, 5.4f, 0), 2.6f, 4.6f), (new(1.5f, 5.0f, 0.5f), 1.8f, 3.3f), (new(-1.4f, 5.1f, -0.6f), 1.9f, 3.4f),
            (new(0.3f, 5.2f, -1.5f), 1.8f, 3.2f), (new(-0.4f, 4.9f, 1.5f), 1.7f, 3.1f), (new(0.1f, 7.0f, 0.1f), 1.7f, 3.0f),
        };
        foreach (var (offset, radius, height) in crowns)
            Blob(m, p.Foliage, offset * size, radius * size, height * size, rng);
        return m;
    }

    private static MeshBuilder Pine(Palette p, Rng rng, float size)
    {
        var m = new MeshBuilder();
        m.Lathe(p.Bark, Vector3.Zero, new Vector2[] { new(0.38f * size, 0), new(0.22f * size, 1.5f), new(0.06f * size, 10f * size) }, 8);
        // Layers overlap because each starts 1.55 above the last but is 2.8 tall. At size 1 the
        // lowest rim is at height 2.2 with radius 3; the last is at 8.4 with radius 1, its tip at
        // 11.2 covering the trunk's end at 10.
        for (int layer = 0; layer < 5; layer++)
        {
            float b = (2.2f + layer * 1.55f) * size, r = (3.0f - layer * 0.5f) * size, h = 2.8f * size;
            var jitter = Roughness(rng, 18, 0.15f);
            m.Lathe(p.PineNeedles, new Vector3(0, b, 0), new Vector2[] { new(0, 0.5f), new(r, 0), new(r, 0), new(0, h) }, 18, j => jitter[j]);
        }
        return m;
    }

    private static void Blob(MeshBuilder m, MaterialDef material, Vector3 centre, float radius, float height, Rng rng)
    {
        var jitter = Roughness(rng, 18, 0.08f);
        m.Ellipsoid(material, centre, radius, height, 10, 18, j => jitter[j]);
    }

    /// <summary>
    /// Gives one factor per segment, from 0.85 to 1.15 for an amount of 0.15. The array keeps the
    /// drawn values for lookup by index, so its length must match the segment count of the mesh
    /// call.
    /// </summary>
    internal static float[] Roughness(Rng rng, int segments, float amount) =>
        Enumerable.Range(0, segments).Select(_ => 1 + rng.Range(-amount, amount)).ToArray();
}
