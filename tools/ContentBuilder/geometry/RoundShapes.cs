using System.Numerics;

namespace SiteTour.ContentBuilder.Geometry;

/// <summary>Surfaces of revolution about a vertical axis: towers, cones, barrels, bells, foliage.</summary>
public static class RoundShapes
{
    /// <summary>
    /// Sweeps a profile of (radius, height) points, listed from bottom to top, around the vertical axis
    /// through <paramref name="baseCentre"/>. A repeated point makes a crease (normals do not blend across it).
    /// <paramref name="radialScale"/> (per segment) roughens the outline, e.g. for foliage.
    /// </summary>
    public static void Lathe(this MeshBuilder mesh, MaterialDef material, Vector3 baseCentre,
        IReadOnlyList<Vector2> profile, int segments, Func<int, float>? radialScale = null)
    {
        var part = mesh.Part(material);
        float maxRadius = profile.Max(p => p.X);
        float uRepeats = MathF.Max(1, MathF.Round(MathF.Tau * maxRadius / material.TileMetres));
        var rings = new int[profile.Count];
        float travelled = 0;
        for (int i = 0; i < profile.Count; i++)
        {
            if (i > 0) travelled += Vector2.Distance(profile[i], profile[i - 1]);
            var tangent = ProfileTangent(profile, i);
            var flatNormal = new Vector2(tangent.Y, -tangent.X);
            rings[i] = part.Positions.Count;
            for (int j = 0; j <= segments; j++)
            {
                float angle = MathF.Tau * j / segments;
                float scale = radialScale?.Invoke(j % segments) ?? 1f;
                var radial = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                var position = baseCentre + radial * (profile[i].X * scale) + new Vector3(0, profile[i].Y, 0);
                var normal = Vector3.Normalize(radial * flatNormal.X + new Vector3(0, flatNormal.Y, 0));
                // u grows to the right as seen from outside (clockwise seen from above).
                var uv = new Vector2((segments - j) * uRepeats / segments, -travelled / material.TileMetres);
                part.AddVertex(position, normal, uv);
            }
        }
        for (int i = 0; i + 1 < profile.Count; i++)
        {
            if (profile[i] == profile[i + 1]) continue;
            for (int j = 0; j < segments; j++)
            {
                int a = rings[i] + j, b = rings[i] + j + 1, c = rings[i + 1] + j + 1, d = rings[i + 1] + j;
                AddFacing(part, a, d, c);
                AddFacing(part, a, c, b);
            }
        }
    }

    /// <summary>A vertical cylinder with flat caps where asked.</summary>
    public static void Cylinder(this MeshBuilder mesh, MaterialDef material, Vector3 baseCentre, float radius,
        float height, int segments, bool top = true, bool bottom = false)
    {
        mesh.Lathe(material, baseCentre, new[] { new Vector2(radius, 0), new Vector2(radius, height) }, segments);
        if (top) mesh.Disc(material, baseCentre + new Vector3(0, height, 0), radius, segments, Vector3.UnitY);
        if (bottom) mesh.Disc(material, baseCentre, radius, segments, -Vector3.UnitY);
    }

    /// <summary>A flat horizontal disc facing up or down.</summary>
    public static void Disc(this MeshBuilder mesh, MaterialDef material, Vector3 centre, float radius, int segments, Vector3 facing)
    {
        var corners = new Vector3[segments];
        for (int j = 0; j < segments; j++)
        {
            float angle = MathF.Tau * j / segments;
            corners[j] = centre + new Vector3(MathF.Cos(angle) * radius, 0, MathF.Sin(angle) * radius);
        }
        mesh.Polygon(material, facing, corners);
    }

    /// <summary>
    /// An ellipsoid around <paramref name="centre"/>: <paramref name="radius"/> across, <paramref name="height"/>
    /// from bottom to top, optionally roughened per segment (crowns of trees, bushes, boulders).
    /// </summary>
    public static void Ellipsoid(this MeshBuilder mesh, MaterialDef material, Vector3 centre, float radius, float height,
        int rings, int segments, Func<int, float>? radialScale = null)
    {
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings - MathF.PI / 2;
            profile[i] = new Vector2(i == 0 || i == rings ? 0 : MathF.Cos(a) * radius, (MathF.Sin(a) + 1) * height / 2);
        }
        mesh.Lathe(material, centre - new Vector3(0, height / 2, 0), profile, segments, radialScale);
    }

    /// <summary>A cylinder lying along the x axis (axles, rollers, wheels), with caps.</summary>
    public static void CylinderX(this MeshBuilder mesh, MaterialDef material, Vector3 centre, float radius,
        float length, int segments)
    {
        var local = new MeshBuilder();
        local.Cylinder(material, new Vector3(0, -length / 2, 0), radius, length, segments, top: true, bottom: true);
        mesh.Append(local, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(centre));
    }

    /// <summary>A cylinder lying along the z axis (wheels, the well's winch), with caps.</summary>
    public static void CylinderZ(this MeshBuilder mesh, MaterialDef material, Vector3 centre, float radius,
        float length, int segments)
    {
        var local = new MeshBuilder();
        local.Cylinder(material, new Vector3(0, -length / 2, 0), radius, length, segments, top: true, bottom: true);
        mesh.Append(local, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre));
    }

    private static Vector2 ProfileTangent(IReadOnlyList<Vector2> profile, int i)
    {
        var prev = i > 0 && profile[i - 1] != profile[i] ? profile[i - 1] : profile[i];
        var next = i + 1 < profile.Count && profile[i + 1] != profile[i] ? profile[i + 1] : profile[i];
        var t = next - prev;
        return t == Vector2.Zero ? Vector2.UnitY : Vector2.Normalize(t);
    }

    /// <summary>Adds a triangle wound to face the way its vertex normals point; drops slivers at the axis.</summary>
    private static void AddFacing(MeshPart part, int a, int b, int c)
    {
        var pa = part.Positions[a];
        var cross = Vector3.Cross(part.Positions[b] - pa, part.Positions[c] - pa);
        if (cross.LengthSquared() < 1e-10f) return;
        var normal = part.Normals[a] + part.Normals[b] + part.Normals[c];
        if (Vector3.Dot(cross, normal) < 0) part.AddTriangle(a, c, b);
        else part.AddTriangle(a, b, c);
    }
}
