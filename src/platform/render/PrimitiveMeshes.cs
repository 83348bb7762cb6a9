using System.Numerics;

namespace SiteTour.Platform.Render;

/// <summary>
/// The built-in meshes, centred on the origin. Texture coordinates put the picture upright and
/// unmirrored on every face seen from outside (v counted from the picture's top row).
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>Highest ring or slice count; denser spheres break some backends.</summary>
    public const int MaxDivisions = 255;

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cylinder => Cylinder(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "no mesh for this primitive"),
    };

    /// <summary>A 1×1×1 cube.</summary>
    public static Mesh Cube()
    {
        var b = new MeshBuilder();
        (Vector3 n, Vector3 up)[] faces =
        {
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        };
        foreach (var (n, up) in faces) Face(b, n * 0.5f, n, up, new Vector2(1, 1), 1);
        return b.Build("Cube");
    }

    /// <summary>A 10×10 ground plane in x-z facing +y, 10 squares a side.</summary>
    public static Mesh Plane()
    {
        var b = new MeshBuilder();
        Face(b, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ, new Vector2(10, 10), 10);
        return b.Build("Plane");
    }

    /// <summary>A 1×1 quad in x-y facing -z, towards a camera that looks along +z.</summary>
    public static Mesh Quad()
    {
        var b = new MeshBuilder();
        Face(b, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, new Vector2(1, 1), 1);
        return b.Build("Quad");
    }

    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere(int rings = 24, int slices = 32)
    {
        rings = System.Math.Clamp(rings, 2, MaxDivisions);
        slices = System.Math.Clamp(slices, 3, MaxDivisions);
        var b = new MeshBuilder();
        var index = new int[rings + 1, slices + 1];
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= slices; s++)
            {
                // Longitude runs so that u grows to the right for a viewer outside the sphere.
                float phi = -2f * MathF.PI * s / slices;
                var d = r == 0 ? Vector3.UnitY
                    : r == rings ? -Vector3.UnitY
                    : new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                index[r, s] = b.Add(d * 0.5f, d, new Vector2((float)s / slices, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                // At the poles one edge of the quad has shrunk to a point: one triangle is left.
                if (r == 0) b.Triangle(index[r, s], index[r + 1, s + 1], index[r + 1, s]);
                else if (r == rings - 1) b.Triangle(index[r, s], index[r, s + 1], index[r + 1, s]);
                else b.QuadFace(index[r, s], index[r, s + 1], index[r + 1, s + 1], index[r + 1, s]);
            }
        return b.Build("Sphere");
    }

    /// <summary>A cylinder of diameter 1 and height 2 along y, with caps.</summary>
    public static Mesh Cylinder(int slices = 32)
    {
        slices = System.Math.Clamp(slices, 3, MaxDivisions);
        var b = new MeshBuilder();
        for (int s = 0; s < slices; s++)
        {
            float a0 = -2f * MathF.PI * s / slices, a1 = -2f * MathF.PI * (s + 1) / slices;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            float u0 = (float)s / slices, u1 = (float)(s + 1) / slices;
            int bl = b.Add(d0 * 0.5f - Vector3.UnitY, d0, new Vector2(u0, 1));
            int tl = b.Add(d0 * 0.5f + Vector3.UnitY, d0, new Vector2(u0, 0));
            int tr = b.Add(d1 * 0.5f + Vector3.UnitY, d1, new Vector2(u1, 0));
            int br = b.Add(d1 * 0.5f - Vector3.UnitY, d1, new Vector2(u1, 1));
            b.QuadFace(bl, tl, tr, br);
            foreach (var y in new[] { 1f, -1f })
            {
                var n = new Vector3(0, y, 0);
                int c = b.Add(n, n, new Vector2(0.5f, 0.5f));
                int p0 = b.Add(d0 * 0.5f + n, n, new Vector2(0.5f + d0.X * 0.5f, 0.5f - d0.Z * 0.5f * y));
                int p1 = b.Add(d1 * 0.5f + n, n, new Vector2(0.5f + d1.X * 0.5f, 0.5f - d1.Z * 0.5f * y));
                b.Triangle(c, p0, p1);
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>A square grid through <paramref name="center"/> facing <paramref name="normal"/>, picture top towards <paramref name="up"/>.</summary>
    private static void Face(MeshBuilder b, Vector3 center, Vector3 normal, Vector3 up, Vector2 size, int cells)
    {
        // Right as seen by a viewer looking at the face (along -normal) in a left-handed world.
        var right = Vector3.Cross(up, -normal);
        var index = new int[cells + 1, cells + 1];
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float s = (float)i / cells, t = (float)j / cells;
                var p = center + right * ((s - 0.5f) * size.X) + up * ((t - 0.5f) * size.Y);
                index[i, j] = b.Add(p, normal, new Vector2(s, 1f - t));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
                b.QuadFace(index[i, j], index[i, j + 1], index[i + 1, j + 1], index[i + 1, j]);
    }
}
