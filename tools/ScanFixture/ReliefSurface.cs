namespace SiteTour.ScanFixture;

/// <summary>
/// A carved stone wall 4 m wide and 2 m high: ashlar courses with sunken mortar joints and pillowed block
/// faces, a frieze of four rosette medallions joined by a vine scroll, weathering and stone grain down to a
/// few millimetres, so a simplifier meets real detail at every size. Metres, +Y up, +Z out of the wall.
/// </summary>
internal static class ReliefSurface
{
    public const float Width = 4f;
    public const float Height = 2f;
    /// <summary>About the height of the medallions' centres over the wall plane: the top of the shading range.</summary>
    const float CarvingDepth = 0.14f;

    const float CourseHeight = 0.25f;
    const float BlockLength = 0.5f;
    const float JointWidth = 0.012f;
    const float JointDepth = 0.012f;
    const float FriezeBottom = 0.85f, FriezeTop = 1.35f;
    const float MedallionRadius = 0.22f;

    /// <summary>How far the surface stands out of the wall plane at (x, y), x in [-Width/2, Width/2], y in [0, Height].</summary>
    public static float Depth(float x, float y)
    {
        float z = Masonry(x, y, out _);
        if (y > FriezeBottom && y < FriezeTop)
            z = MathF.Max(z, Frieze(x, y));
        // Weathering (centimetres) and grain (millimetres).
        z += 0.004f * LatticeNoise.Value(x * 6f, y * 6f, 11);
        z += 0.0015f * LatticeNoise.Value(x * 90f, y * 90f, 12);
        z += 0.0006f * LatticeNoise.Value(x * 400f, y * 400f, 13);
        return z;
    }

    /// <summary>Sandstone colour at a point, darker in hollows (depth against the local block face) and lichen patches.</summary>
    public static (byte R, byte G, byte B) Colour(float x, float y, float depth)
    {
        float joint;
        Masonry(x, y, out joint);
        int block = BlockIndex(x, y);
        float tint = 0.9f + 0.2f * LatticeNoise.Hash(block, 0, 21);
        float r = 0.78f * tint, g = 0.67f * tint, b = 0.50f * tint;
        // Mortar is paler and greyer.
        r += (0.74f - r) * joint; g += (0.72f - g) * joint; b += (0.66f - b) * joint;
        float lichen = MathF.Max(0f, LatticeNoise.Value(x * 3f, y * 3f, 31) - 0.62f) * 2.2f;
        r -= 0.25f * lichen; g -= 0.12f * lichen; b -= 0.22f * lichen;
        // Carved relief catches the light on its high parts; hollows hold dirt.
        float relief = Math.Clamp(depth / CarvingDepth, 0f, 1f);
        float shade = 0.82f + 0.25f * relief + 0.08f * (LatticeNoise.Value(x * 70f, y * 70f, 32) - 0.5f);
        return (ToByte(r * shade), ToByte(g * shade), ToByte(b * shade));
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    static int BlockIndex(float x, float y)
    {
        int course = (int)MathF.Floor(y / CourseHeight);
        float shifted = x + (course % 2) * BlockLength * 0.5f;
        return course * 64 + (int)MathF.Floor(shifted / BlockLength + 32f);
    }

    /// <summary>Block faces bulge a few millimetres; joints are rounded grooves. joint is 1 in the mortar, 0 on the face.</summary>
    static float Masonry(float x, float y, out float joint)
    {
        float course = MathF.Floor(y / CourseHeight);
        float v = y - course * CourseHeight;
        float shifted = x + (course % 2f) * BlockLength * 0.5f;
        float u = shifted - MathF.Floor(shifted / BlockLength) * BlockLength;
        float toEdge = MathF.Min(MathF.Min(u, BlockLength - u), MathF.Min(v, CourseHeight - v));
        float t = Math.Clamp(toEdge / JointWidth, 0f, 1f);
        joint = 1f - t;
        float groove = -JointDepth * (1f - t * t * (3f - 2f * t));
        float pu = u / BlockLength - 0.5f, pv = v / CourseHeight - 0.5f;
        float pillow = 0.006f * (1f - 4f * (pu * pu + pv * pv) * 0.5f);
        return 0.02f + groove + pillow * t;
    }

    /// <summary>Four rosettes of eight petals, a raised rim around each, and a vine scroll between them.</summary>
    static float Frieze(float x, float y)
    {
        const float centreY = (FriezeBottom + FriezeTop) * 0.5f;
        float best = 0f;
        // Nearest of the medallion centres at x = -1.5, -0.5, 0.5, 1.5.
        float cx = MathF.Floor(x + 2f) - 1.5f;
        cx = Math.Clamp(cx, -1.5f, 1.5f);
        float dx = x - cx, dy = y - centreY;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < MedallionRadius)
        {
            float s = r / MedallionRadius;
            float angle = MathF.Atan2(dy, dx);
            float petals = MathF.Pow(MathF.Abs(MathF.Cos(4f * angle + 0.6f * s)), 0.6f);
            float petal = 0.085f * (1f - s * s) * (0.35f + 0.65f * petals);
            float boss = 0.035f * MathF.Max(0f, 1f - s * 6f);
            float rim = 0.05f * MathF.Max(0f, 1f - MathF.Abs(s - 0.93f) * 18f);
            best = 0.02f + MathF.Max(petal + boss, rim);
        }
        else
        {
            // The scroll: a ridge on a sine path, with leaves budding off it.
            float path = centreY + 0.12f * MathF.Sin(x * MathF.PI * 2f);
            float off = MathF.Abs(y - path);
            float ridge = 0.03f * MathF.Max(0f, 1f - off / 0.025f);
            float lx = x * 8f - MathF.Floor(x * 8f) - 0.5f;
            float ly = (y - path) * 10f - 0.35f * MathF.Sign(MathF.Sin(x * 8f * MathF.PI));
            float leaf = 0.022f * MathF.Max(0f, 1f - MathF.Sqrt(lx * lx * 4f + ly * ly * 6f));
            best = 0.02f + MathF.Max(ridge, leaf);
        }
        return best;
    }
}
