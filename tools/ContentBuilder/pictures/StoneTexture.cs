using System.Numerics;

namespace SiteTour.ContentBuilder.Pictures;

/// <summary>
/// Coursed stone blocks with mortar joints: 4 courses per tile, blocks of random length per course,
/// each block with its own tone and a darkened bevel near the joints. The pattern wraps at every edge.
/// </summary>
public static class StoneTexture
{
    public const int Size = 512;
    private const int Courses = 4;
    private const int Mortar = 4;
    private const int Bevel = 12;

    public static Picture Paint(ulong seed)
    {
        var rng = new Rng(seed);
        var noise = new TileNoise(8, seed + 1);
        var pits = new TileNoise(64, seed + 2);
        var picture = new Picture(Size, Size);
        int courseHeight = Size / Courses;
        var baseStone = Colour.Rgb(0x8C857A);
        var mortar = Colour.Rgb(0xB2AA98);

        for (int course = 0; course < Courses; course++)
        {
            var joints = CourseJoints(rng);
            var tones = joints.Select(_ => Colour.Vary(baseStone, rng, 0.14f, 0.008f)).ToArray();
            for (int y = course * courseHeight; y < (course + 1) * courseHeight; y++)
            {
                int dy = Math.Min(y - course * courseHeight, (course + 1) * courseHeight - 1 - y);
                for (int x = 0; x < Size; x++)
                {
                    int block = BlockAt(joints, x, out int dx);
                    int edge = Math.Min(dx, dy);
                    float u = (float)x / Size, v = (float)y / Size;
                    float grain = noise.Fractal(u, v, 5) * 0.75f + pits.Sample(u, v) * 0.25f;
                    Vector3 colour;
                    if (edge < Mortar)
                        colour = mortar * (0.85f + 0.3f * grain);
                    else
                    {
                        float bevel = edge < Bevel ? 0.78f + 0.22f * (edge - Mortar) / (Bevel - Mortar) : 1f;
                        colour = tones[block] * (0.75f + 0.5f * grain) * bevel;
                    }
                    picture[x, y] = colour;
                }
            }
        }
        return picture;
    }

    /// <summary>Joint positions of one course, ascending from a random offset, covering the width once.</summary>
    private static int[] CourseJoints(Rng rng)
    {
        int start = rng.Range(0, Size / 4);
        var joints = new List<int> { start };
        int x = start;
        while (true)
        {
            int length = rng.Range(96, 200);
            if (x + length > start + Size - 80) break;
            x += length;
            joints.Add(x);
        }
        return joints.ToArray();
    }

    /// <summary>Which block of the course covers column x, and the distance to its nearest joint.</summary>
    private static int BlockAt(int[] joints, int x, out int distance)
    {
        int first = joints[0];
        int local = ((x - first) % Size + Size) % Size + first;
        int block = joints.Length - 1;
        for (int i = 0; i < joints.Length - 1; i++)
            if (local < joints[i + 1]) { block = i; break; }
        int left = local - joints[block];
        int right = (block + 1 < joints.Length ? joints[block + 1] : first + Size) - 1 - local;
        distance = Math.Min(left, right);
        return block;
    }
}
