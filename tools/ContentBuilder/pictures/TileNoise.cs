namespace SiteTour.ContentBuilder.Pictures;

/// <summary>
/// Value noise on a lattice that repeats every <see cref="Period"/> cells, so a texture that samples it over
/// exactly one period tiles without a seam. Octaves double the lattice frequency and keep the period whole.
/// </summary>
public sealed class TileNoise
{
    private readonly ulong _seed;

    public TileNoise(int period, ulong seed)
    {
        Period = period;
        _seed = seed;
    }

    public int Period { get; }

    /// <summary>Noise in [0, 1] at (u, v) given in periods (0..1 covers the lattice once).</summary>
    public float Sample(float u, float v, int frequency = 1)
    {
        float x = u * Period * frequency, y = v * Period * frequency;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        int cells = Period * frequency;
        float a = At(x0, y0, cells), b = At(x0 + 1, y0, cells);
        float c = At(x0, y0 + 1, cells), d = At(x0 + 1, y0 + 1, cells);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Sum of octaves, each at twice the frequency and <paramref name="gain"/> times the weight.</summary>
    public float Fractal(float u, float v, int octaves, float gain = 0.5f)
    {
        float sum = 0, weight = 1, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(u, v, 1 << o) * weight;
            total += weight;
            weight *= gain;
        }
        return sum / total;
    }

    private float At(int x, int y, int cells)
    {
        x = ((x % cells) + cells) % cells;
        y = ((y % cells) + cells) % cells;
        ulong h = _seed ^ ((ulong)(uint)x * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)y * 0xC2B2AE3D27D4EB4FUL)
            ^ ((ulong)(uint)cells * 0x165667B19E3779F9UL);
        h = (h ^ (h >> 30)) * 0xBF58476D1CE4E5B9UL;
        h = (h ^ (h >> 27)) * 0x94D049BB133111EBUL;
        h ^= h >> 31;
        return (h >> 40) * (1f / (1 << 24));
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
