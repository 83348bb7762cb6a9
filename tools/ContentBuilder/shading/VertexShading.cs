using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;
using SiteTour.ContentBuilder.Pictures;

namespace SiteTour.ContentBuilder.Shading;

/// <summary>
/// Bakes per-vertex colours into a finished model: ambient occlusion (how much of the sky a vertex sees
/// within a few metres, so corners, wall feet and the ground beside walls are softly darker) times an
/// optional slow tint over the ground, so grass and gravel vary across the site and their texture's
/// repeat does not show.
/// </summary>
public static class VertexShading
{
    private const float Reach = 3.5f;
    private const float Strength = 0.55f;
    private const int RayCount = 24;

    /// <summary>Colours every part of every node; <paramref name="tinted"/> materials also get the ground tint.</summary>
    public static void Apply(ModelNode root, IReadOnlySet<MaterialDef> tinted, ulong seed)
    {
        var placed = new List<(MeshPart Part, Matrix4x4 World)>();
        Collect(root, Matrix4x4.Identity, placed);
        var grid = new TriangleGrid(4f, reach: 160f);
        foreach (var (part, world) in placed)
            for (int i = 0; i < part.Indices.Count; i += 3)
                grid.Add(Vector3.Transform(part.Positions[part.Indices[i]], world),
                    Vector3.Transform(part.Positions[part.Indices[i + 1]], world),
                    Vector3.Transform(part.Positions[part.Indices[i + 2]], world));

        var rays = HemisphereRays();
        var macro = new TileNoise(16, seed);
        // Every vertex is independent of the others, so the parts are shaded in parallel; the result is the same.
        Parallel.ForEach(placed, entry =>
        {
            var (part, world) = entry;
            bool tint = tinted.Contains(part.Material);
            var colours = new Vector3[part.Positions.Count];
            for (int v = 0; v < colours.Length; v++)
            {
                var position = Vector3.Transform(part.Positions[v], world);
                var normal = Vector3.Normalize(Vector3.TransformNormal(part.Normals[v], world));
                float light = 1f - Strength * Occlusion(grid, rays, position, normal);
                colours[v] = (tint ? GroundTint(macro, position) : Vector3.One) * light;
            }
            part.Colours = colours;
        });
    }

    private static void Collect(ModelNode node, Matrix4x4 parent, List<(MeshPart, Matrix4x4)> placed)
    {
        var world = Matrix4x4.CreateFromQuaternion(node.Rotation) * Matrix4x4.CreateTranslation(node.Translation) * parent;
        if (node.Mesh != null)
            foreach (var part in node.Mesh.Parts) placed.Add((part, world));
        foreach (var child in node.Children) Collect(child, world, placed);
    }

    /// <summary>0 for open sky, towards 1 where nearby surfaces cover the hemisphere; near hits count more.</summary>
    private static float Occlusion(TriangleGrid grid, Vector3[] rays, Vector3 position, Vector3 normal)
    {
        var (tangent, bitangent) = Basis(normal);
        var origin = position + normal * 0.03f;
        float covered = 0;
        foreach (var r in rays)
        {
            var direction = tangent * r.X + normal * r.Y + bitangent * r.Z;
            if (grid.Cast(origin, direction, Reach) is { } t) covered += 1f - t / Reach * 0.6f;
        }
        return covered / rays.Length;
    }

    /// <summary>Fixed cosine-weighted directions about +Y (a spiral), the same for every vertex and every build.</summary>
    private static Vector3[] HemisphereRays()
    {
        var rays = new Vector3[RayCount];
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < RayCount; i++)
        {
            float r = MathF.Sqrt((i + 0.5f) / RayCount), angle = i * golden;
            rays[i] = new Vector3(r * MathF.Cos(angle), MathF.Sqrt(1 - r * r), r * MathF.Sin(angle));
        }
        return rays;
    }

    private static (Vector3, Vector3) Basis(Vector3 n)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var t = Vector3.Normalize(Vector3.Cross(helper, n));
        return (t, Vector3.Cross(n, t));
    }

    /// <summary>Slow patches of lusher and drier ground (tens of metres across), never brighter than the texture.</summary>
    private static Vector3 GroundTint(TileNoise noise, Vector3 p)
    {
        // The noise repeats every 16 lattice cells; at 24 m a cell, once every 384 m.
        float u = p.X / 384f, v = p.Z / 384f;
        float broad = noise.Fractal(u, v, 3);
        float fine = noise.Sample(u + 0.37f, v + 0.61f, 4);
        var lush = new Vector3(0.7f, 0.86f, 0.66f);
        var dry = new Vector3(1f, 0.95f, 0.74f);
        var tint = Colour.Mix(lush, dry, Math.Clamp((broad - 0.5f) * 3f + 0.5f, 0, 1)) * (0.8f + 0.2f * fine);
        // Beyond the fine grid the ground's vertices lie far apart, where a sampled tint would stretch into
        // streaks; it settles to the average there, under the haze anyway.
        float far = Math.Clamp((MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) - 80f) / 40f, 0f, 1f);
        return Colour.Mix(tint, Colour.Mix(lush, dry, 0.5f) * 0.9f, far);
    }
}
