using System.Numerics;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// Brings a read scan into the engine's space (left-handed, +y up, triangles clockwise from the front) and
/// gives it normals. A right-handed file is mirrored in z, as glTF models are, which reverses the winding;
/// a +z-up file is first turned so that its z becomes y.
/// </summary>
public static class EngineSpace
{
    public static void Convert(SourceMesh mesh, ImportOptions options)
    {
        if (ConvertVertices(mesh, options))
        {
            var indices = mesh.Indices;
            for (int t = 0; t + 2 < indices.Length; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        }
        if (!mesh.HasNormals) mesh.Normals = ComputeNormals(mesh);
    }

    /// <summary>Converts positions and any normals; true when the triangles' winding must then be reversed.</summary>
    public static bool ConvertVertices(SourceMesh mesh, ImportOptions options)
    {
        var p = mesh.Positions;
        float s = options.MetresPerUnit;
        bool mirror = !mesh.InEngineSpace;
        bool zUp = mirror && options.Up == UpAxis.Z;
        if (mirror || s != 1f)
        {
            ConvertVectors(p, s, mirror, zUp);
            if (mesh.HasNormals) ConvertVectors(mesh.Normals, 1f, mirror, zUp);
        }
        return mirror;
    }

    private static void ConvertVectors(float[] v, float scale, bool mirror, bool zUp)
    {
        Parallel.For(0, (v.Length / 3 + 65535) / 65536, block =>
        {
            int end = System.Math.Min(v.Length / 3, (block + 1) * 65536);
            for (int i = block * 65536; i < end; i++)
            {
                float x = v[i * 3] * scale, y = v[i * 3 + 1] * scale, z = v[i * 3 + 2] * scale;
                // Right-handed +z up to right-handed +y up is (x, z, -y); mirroring z then gives (x, z, y).
                if (zUp) (y, z) = (z, mirror ? y : -y);
                else if (mirror) z = -z;
                v[i * 3] = x; v[i * 3 + 1] = y; v[i * 3 + 2] = z;
            }
        });
    }

    /// <summary>Area-weighted vertex normals pointing out of the front faces (clockwise winding).</summary>
    public static float[] ComputeNormals(SourceMesh mesh)
    {
        var p = mesh.Positions;
        var idx = mesh.Indices;
        var n = new float[p.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3) AddFace(n, p, idx[t], idx[t + 1], idx[t + 2]);
        Normalize(n);
        return n;
    }

    /// <summary>Adds a clockwise triangle's area-weighted normal to its corners' sums.</summary>
    public static void AddFace(float[] sums, float[] p, uint a, uint b, uint c)
    {
        var pa = new Vector3(p[a * 3], p[a * 3 + 1], p[a * 3 + 2]);
        var face = Vector3.Cross(new Vector3(p[b * 3], p[b * 3 + 1], p[b * 3 + 2]) - pa, new Vector3(p[c * 3], p[c * 3 + 1], p[c * 3 + 2]) - pa);
        foreach (var v in (ReadOnlySpan<uint>)[a, b, c])
        {
            sums[v * 3] += face.X; sums[v * 3 + 1] += face.Y; sums[v * 3 + 2] += face.Z;
        }
    }

    /// <summary>Turns summed normals into unit ones (up where a vertex has none).</summary>
    public static void Normalize(float[] n)
    {
        for (int i = 0; i < n.Length; i += 3)
        {
            var v = new Vector3(n[i], n[i + 1], n[i + 2]);
            float len = v.Length();
            v = len > 0 ? v / len : Vector3.UnitY;
            n[i] = v.X; n[i + 1] = v.Y; n[i + 2] = v.Z;
        }
    }
}
