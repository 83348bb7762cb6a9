using System.Numerics;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Fits the sun's shadow map to what the camera sees: an orthographic box along the light that holds the
/// camera's view volume out to the shadow distance, where it meets the casters, and reaches along the light
/// over all of them, so tall things outside the view still cast into it. Its size is rounded up and its position snapped to whole texels, so
/// shadow edges stay put while the camera glides instead of crawling.
/// </summary>
public static class ShadowFit
{
    private const float SizeStep = 16f;
    // The depth range is rounded outwards too, so a caster turning in place at the top of the site does not
    // change the box.
    private const float DepthStep = 4f;

    /// <summary>
    /// Writes the eight corners of the camera's view volume cut at <paramref name="distance"/> ahead (or its far
    /// plane when nearer), in world space, into <paramref name="corners"/>. <paramref name="viewProjection"/> is
    /// the camera's row-vector view × projection. False when it cannot be inverted.
    /// </summary>
    public static bool ViewCorners(Matrix4x4 viewProjection, float near, float far, float distance, Span<Vector3> corners)
    {
        if (corners.Length < 8 || !Matrix4x4.Invert(viewProjection, out var inverse)) return false;
        float t = far > near ? Math.Clamp((distance - near) / (far - near), 0f, 1f) : 1f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? -1f : 1f, y = (i & 2) == 0 ? -1f : 1f;
            var a = Unproject(new Vector4(x, y, -1, 1), inverse);
            var b = Unproject(new Vector4(x, y, 1, 1), inverse);
            corners[2 * i] = a;
            corners[2 * i + 1] = a + (b - a) * t;
        }
        return true;
    }

    /// <summary>
    /// The light's view × projection (row vectors): world points inside the box land in clip space
    /// [-1, 1]³, the side towards the sun at z = -1. Across the light the box covers the part of the view that
    /// shadows can fall on, i.e. where it meets the casters' bounds (a shadow lies straight behind its caster
    /// along the light); along the light it spans the casters, and receivers further on still compare
    /// against them because depth lookups clamp. Null when no caster is in view.
    /// </summary>
    public static Matrix4x4? Fit(ReadOnlySpan<Vector3> corners, Vector3 lightDirection, int mapSize, Vector3 castersMin, Vector3 castersMax)
    {
        var forward = Vector3.Normalize(lightDirection);
        var helper = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(helper, forward));
        var up = Vector3.Cross(forward, right);
        Vector3 ToLight(Vector3 p) => new(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var c in corners)
        {
            var p = ToLight(c);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = ToLight(new Vector3((i & 1) == 0 ? castersMin.X : castersMax.X, (i & 2) == 0 ? castersMin.Y : castersMax.Y,
                (i & 4) == 0 ? castersMin.Z : castersMax.Z));
            cmin = Vector3.Min(cmin, p);
            cmax = Vector3.Max(cmax, p);
        }
        min = new Vector3(MathF.Max(min.X, cmin.X), MathF.Max(min.Y, cmin.Y), MathF.Floor((cmin.Z - 1f) / DepthStep) * DepthStep);
        max = new Vector3(MathF.Min(max.X, cmax.X), MathF.Min(max.Y, cmax.Y), MathF.Ceiling((cmax.Z + 1f) / DepthStep) * DepthStep);
        if (min.X >= max.X || min.Y >= max.Y) return null;

        // One square size for both axes, rounded up to a step, so it changes rarely; then whole texels.
        float size = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) / SizeStep) * SizeStep + SizeStep;
        float texel = size / mapSize;
        float cx = MathF.Round((min.X + max.X) * 0.5f / texel) * texel;
        float cy = MathF.Round((min.Y + max.Y) * 0.5f / texel) * texel;
        float depth = max.Z - min.Z;

        // Rows: world x, y, z and 1 to clip x, y, z and w.
        float sx = 2f / size, sz = 2f / depth;
        return new Matrix4x4(
            right.X * sx, up.X * sx, forward.X * sz, 0,
            right.Y * sx, up.Y * sx, forward.Y * sz, 0,
            right.Z * sx, up.Z * sx, forward.Z * sz, 0,
            -cx * sx, -cy * sx, -min.Z * sz - 1f, 1);
    }

    /// <summary>The eight corners of the box from <paramref name="min"/> to <paramref name="max"/>: with them, <see cref="Fit"/> covers all casters whatever the view.</summary>
    public static void BoxCorners(Vector3 min, Vector3 max, Span<Vector3> corners)
    {
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
    }

    /// <summary>How many metres a box from <see cref="Fit"/> spans across the light.</summary>
    public static float Span(Matrix4x4 box) => 2f / new Vector3(box.M11, box.M21, box.M31).Length();

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(clip, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
