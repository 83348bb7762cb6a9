using Raylib_cs;

namespace SiteTour.FrameBench;

/// <summary>
/// A unit sphere whose texture coordinates map an equirectangular picture the way the engine reads one
/// (u from the azimuth about +Y starting at -Z, v from the top), for the bare side to draw a panorama sky
/// with the default shader: per-vertex coordinates instead of the engine's per-pixel lookup.
/// </summary>
internal static unsafe class PanoramaSphere
{
    const int Rings = 32, Slices = 64;

    public static Mesh Build()
    {
        int count = (Rings + 1) * (Slices + 1);
        var m = new Mesh { VertexCount = count, TriangleCount = Rings * Slices * 2 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(m.TriangleCount * 3 * sizeof(ushort)));
        int v = 0;
        for (int r = 0; r <= Rings; r++)
        {
            float polar = MathF.PI * r / Rings;
            for (int s = 0; s <= Slices; s++, v++)
            {
                float azimuth = -MathF.PI + 2f * MathF.PI * s / Slices;
                m.Vertices[v * 3] = MathF.Sin(polar) * MathF.Sin(azimuth);
                m.Vertices[v * 3 + 1] = MathF.Cos(polar);
                m.Vertices[v * 3 + 2] = MathF.Sin(polar) * MathF.Cos(azimuth);
                m.TexCoords[v * 2] = (float)s / Slices;
                m.TexCoords[v * 2 + 1] = (float)r / Rings;
            }
        }
        int i = 0;
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Slices; s++)
            {
                ushort a = (ushort)(r * (Slices + 1) + s), b = (ushort)(a + Slices + 1);
                m.Indices[i++] = a; m.Indices[i++] = b; m.Indices[i++] = (ushort)(a + 1);
                m.Indices[i++] = (ushort)(a + 1); m.Indices[i++] = b; m.Indices[i++] = (ushort)(b + 1);
            }
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
