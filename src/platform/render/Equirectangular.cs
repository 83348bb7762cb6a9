using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Turns the six faces of a cube, rendered by square 90-degree cameras at one point, into an
/// equirectangular picture laid out as the panorama sky reads it (<see cref="Sky.PanoramaUv"/>): u 0.5
/// straight ahead along +z, 0.75 along +x, v 0 straight up. Pixels are RGBA bytes, top row first.
/// </summary>
public static class Equirectangular
{
    public const int FaceCount = 6;

    /// <summary>The camera rotation of each face: +x, -x, +y (up), -y (down), +z, -z.</summary>
    public static Quaternion FaceRotation(int face) => face switch
    {
        0 => Rotations.FromEuler(0f, 90f, 0f),
        1 => Rotations.FromEuler(0f, -90f, 0f),
        2 => Rotations.FromEuler(-90f, 0f, 0f),
        3 => Rotations.FromEuler(90f, 0f, 0f),
        4 => Quaternion.Identity,
        5 => Rotations.FromEuler(0f, 180f, 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(face)),
    };

    /// <summary>The world direction of a picture point (u, v in 0..1).</summary>
    public static Vector3 Direction(float u, float v)
    {
        float azimuth = (u - 0.5f) * 2f * MathF.PI;
        float elevation = (0.5f - v) * MathF.PI;
        float c = MathF.Cos(elevation);
        return new Vector3(c * MathF.Sin(azimuth), MathF.Sin(elevation), c * MathF.Cos(azimuth));
    }

    /// <summary>Resamples six square faces of <paramref name="faceSize"/> pixels (indexed as <see cref="FaceRotation"/>) into a width × height picture.</summary>
    public static byte[] FromCubeFaces(IReadOnlyList<byte[]> faces, int faceSize, int width, int height)
    {
        if (faces.Count != FaceCount) throw new ArgumentException("six faces are needed", nameof(faces));
        if (faceSize <= 0 || width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(faceSize));
        foreach (var f in faces)
            if (f.Length != faceSize * faceSize * 4) throw new ArgumentException("a face is not faceSize² RGBA pixels", nameof(faces));
        var axes = new (Vector3 Forward, Vector3 Right, Vector3 Up)[FaceCount];
        for (int i = 0; i < FaceCount; i++)
        {
            var q = FaceRotation(i);
            axes[i] = (Rotations.Forward(q), Rotations.Right(q), Rotations.Up(q));
        }
        var output = new byte[width * height * 4];
        Parallel.For(0, height, y =>
        {
            Span<float> pixel = stackalloc float[4];
            for (int x = 0; x < width; x++)
            {
                var d = Direction((x + 0.5f) / width, (y + 0.5f) / height);
                int best = 0;
                float bestDot = float.NegativeInfinity;
                for (int i = 0; i < FaceCount; i++)
                {
                    float dot = Vector3.Dot(d, axes[i].Forward);
                    if (dot > bestDot) { bestDot = dot; best = i; }
                }
                var (forward, right, up) = axes[best];
                float a = Vector3.Dot(d, right) / bestDot, b = Vector3.Dot(d, up) / bestDot;
                // Face pixel centres: a = -1 is the left edge, b = 1 the top row.
                float fx = (a + 1f) * 0.5f * faceSize - 0.5f, fy = (1f - b) * 0.5f * faceSize - 0.5f;
                Bilinear(faces[best], faceSize, fx, fy, pixel);
                int o = (y * width + x) * 4;
                for (int c = 0; c < 4; c++) output[o + c] = (byte)System.Math.Clamp(MathF.Round(pixel[c]), 0f, 255f);
            }
        });
        return output;
    }

    private static void Bilinear(byte[] face, int size, float fx, float fy, Span<float> into)
    {
        int x0 = System.Math.Clamp((int)MathF.Floor(fx), 0, size - 1), y0 = System.Math.Clamp((int)MathF.Floor(fy), 0, size - 1);
        int x1 = System.Math.Min(x0 + 1, size - 1), y1 = System.Math.Min(y0 + 1, size - 1);
        float tx = System.Math.Clamp(fx - x0, 0f, 1f), ty = System.Math.Clamp(fy - y0, 0f, 1f);
        for (int c = 0; c < 4; c++)
        {
            float top = face[(y0 * size + x0) * 4 + c] * (1 - tx) + face[(y0 * size + x1) * 4 + c] * tx;
            float bottom = face[(y1 * size + x0) * 4 + c] * (1 - tx) + face[(y1 * size + x1) * 4 + c] * tx;
            into[c] = top * (1 - ty) + bottom * ty;
        }
    }
}
