using System.Numerics;

namespace SiteTour.ContentBuilder.Geometry;

/// <summary>Building parts: pitched roofs, gable ends, walls pierced by a round-headed arch, arched windows.</summary>
public static class BuildingShapes
{
    /// <summary>
    /// A pitched roof over the footprint (min, max in x and z) with the ridge along z, eaves at
    /// <paramref name="eaveY"/>, ridge at <paramref name="ridgeY"/>, reaching past the walls by
    /// <paramref name="overhang"/>. Both slopes have an underside so the eaves look solid from below.
    /// </summary>
    public static void GableRoof(this MeshBuilder mesh, MaterialDef roof, MaterialDef underside, Vector2 min, Vector2 max,
        float eaveY, float ridgeY, float overhang, float thickness = 0.2f)
    {
        float cx = (min.X + max.X) / 2, halfSpan = (max.X - min.X) / 2;
        float slope = (ridgeY - eaveY) / halfSpan;
        float lowY = eaveY - slope * overhang;
        float z0 = min.Y - overhang, z1 = max.Y + overhang;
        foreach (int side in new[] { -1, 1 })
        {
            float eaveX = cx + side * (halfSpan + overhang);
            var facing = Vector3.Normalize(new Vector3(side * (ridgeY - lowY), halfSpan + overhang, 0));
            Vector3 Eave(float z, float dy) => new(eaveX, lowY + dy, z);
            Vector3 Ridge(float z, float dy) => new(cx, ridgeY + dy, z);
            mesh.Polygon(roof, facing, Eave(z0, thickness), Ridge(z0, thickness), Ridge(z1, thickness), Eave(z1, thickness));
            mesh.Polygon(underside, -facing, Eave(z0, 0), Ridge(z0, 0), Ridge(z1, 0), Eave(z1, 0));
            // Verge boards at both ends and the fascia along the eave.
            mesh.Polygon(underside, -Vector3.UnitZ, Eave(z0, 0), Ridge(z0, 0), Ridge(z0, thickness), Eave(z0, thickness));
            mesh.Polygon(underside, Vector3.UnitZ, Eave(z1, 0), Ridge(z1, 0), Ridge(z1, thickness), Eave(z1, thickness));
            mesh.Polygon(underside, new Vector3(side, 0, 0), Eave(z0, 0), Eave(z1, 0), Eave(z1, thickness), Eave(z0, thickness));
        }
    }

    /// <summary>The triangular wall ends under a ridge along z, at z = min.Y (facing -z) and max.Y (facing +z).</summary>
    public static void GableEnds(this MeshBuilder mesh, MaterialDef wall, Vector2 min, Vector2 max, float eaveY, float ridgeY)
    {
        float cx = (min.X + max.X) / 2;
        mesh.Polygon(wall, -Vector3.UnitZ, new(min.X, eaveY, min.Y), new(max.X, eaveY, min.Y), new(cx, ridgeY, min.Y));
        mesh.Polygon(wall, Vector3.UnitZ, new(min.X, eaveY, max.Y), new(max.X, eaveY, max.Y), new(cx, ridgeY, max.Y));
    }

    /// <summary>
    /// A solid wall across x (x0..x1, y0..y1) between z0 and z1, pierced along z by a round-headed arch of
    /// half-width <paramref name="halfWidth"/> centred on <paramref name="cx"/>, its arch springing at
    /// <paramref name="springY"/>. The opening's soffit and jambs are built; the bottom face is not.
    /// </summary>
    public static void ArchedWall(this MeshBuilder mesh, MaterialDef material, float x0, float x1, float y0, float y1,
        float z0, float z1, float cx, float halfWidth, float springY, int segments)
    {
        float left = cx - halfWidth, right = cx + halfWidth;
        foreach (var (z, facing) in new[] { (z1, Vector3.UnitZ), (z0, -Vector3.UnitZ) })
        {
            mesh.Polygon(material, facing, new(x0, y0, z), new(left, y0, z), new(left, y1, z), new(x0, y1, z));
            mesh.Polygon(material, facing, new(right, y0, z), new(x1, y0, z), new(x1, y1, z), new(right, y1, z));
            for (int i = 0; i < segments; i++)
            {
                var a = ArchPoint(cx, halfWidth, springY, i, segments);
                var b = ArchPoint(cx, halfWidth, springY, i + 1, segments);
                mesh.Polygon(material, facing, new(a.X, a.Y, z), new(b.X, b.Y, z), new(b.X, y1, z), new(a.X, y1, z));
            }
        }
        for (int i = 0; i < segments; i++)
        {
            var a = ArchPoint(cx, halfWidth, springY, i, segments);
            var b = ArchPoint(cx, halfWidth, springY, i + 1, segments);
            var mid = (a + b) / 2 - new Vector2(cx, springY);
            var facing = new Vector3(-mid.X, -mid.Y, 0);
            mesh.Polygon(material, facing, new(a.X, a.Y, z0), new(b.X, b.Y, z0), new(b.X, b.Y, z1), new(a.X, a.Y, z1));
        }
        mesh.Polygon(material, Vector3.UnitX, new(left, y0, z0), new(left, springY, z0), new(left, springY, z1), new(left, y0, z1));
        mesh.Polygon(material, -Vector3.UnitX, new(right, y0, z0), new(right, springY, z0), new(right, springY, z1), new(right, y0, z1));
        mesh.Polygon(material, Vector3.UnitY, new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1));
        mesh.Polygon(material, -Vector3.UnitX, new(x0, y0, z0), new(x0, y1, z0), new(x0, y1, z1), new(x0, y0, z1));
        mesh.Polygon(material, Vector3.UnitX, new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1));
    }

    /// <summary>
    /// A round-headed panel (a window or door leaf) in the plane through <paramref name="centre"/> facing
    /// <paramref name="facing"/> (horizontal): its bottom edge centre at centre, width and full height given.
    /// </summary>
    public static void ArchedPanel(this MeshBuilder mesh, MaterialDef material, Vector3 centre, Vector3 facing,
        float width, float height, int segments = 8)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing));
        float half = width / 2, spring = height - half;
        var corners = new List<Vector3> { centre - right * half, centre + right * half };
        for (int i = 0; i <= segments; i++)
        {
            float angle = MathF.PI * i / segments;
            corners.Add(centre + right * (MathF.Cos(angle) * half) + Vector3.UnitY * (spring + MathF.Sin(angle) * half));
        }
        mesh.Polygon(material, facing, corners.ToArray());
    }

    /// <summary>Point i of n on a semicircular arch, from the right springing (i = 0) over to the left.</summary>
    private static Vector2 ArchPoint(float cx, float radius, float springY, int i, int n)
    {
        float angle = MathF.PI * i / n;
        return new Vector2(cx + MathF.Cos(angle) * radius, springY + MathF.Sin(angle) * radius);
    }
}
