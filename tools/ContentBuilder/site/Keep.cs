using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// The keep: a tall square tower with a battered plinth, a string course, windows on four floors,
/// battlements with roofed corner turrets, a flagpole; the door and banner are child nodes.
/// </summary>
public static class Keep
{
    public const float Half = 5f;
    public const float Height = 22f;

    public static ModelNode Build(Palette p)
    {
        var m = new MeshBuilder();
        var s = p.KeepStone;
        m.Box(s, new Vector3(0, 0.6f, 0), new Vector3(2 * Half + 1, 1.2f, 2 * Half + 1), 0, BoxFaces.NegY);
        m.Box(s, new Vector3(0, Height / 2, 0), new Vector3(2 * Half, Height, 2 * Half), 0, BoxFaces.NegY);
        StringCourse(m, s, 16f);
        Parapet(m, s);
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var foot = new Vector3(x * Half, 0, z * Half);
            m.Lathe(s, foot, new Vector2[] { new(0, 19), new(1.3f, 20.4f), new(1.3f, 24.6f), new(1.3f, 24.6f), new(1.5f, 24.8f) }, 14);
            m.Lathe(p.Roof, foot, new Vector2[] { new(1.7f, 24.6f), new(0, 27.6f) }, 14);
            m.Disc(p.DarkWood, foot + new Vector3(0, 24.6f, 0), 1.7f, 14, -Vector3.UnitY);
        }
        foreach (var facing in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var right = Vector3.Cross(Vector3.UnitY, facing);
            var face = facing * (Half + 0.02f);
            foreach (float along in new[] { -2.2f, 2.2f })
            {
                var at = face + right * along;
                m.ArchedPanel(p.Window, at + new Vector3(0, 5, 0), facing, 0.35f, 1.4f, 4);
                m.ArchedPanel(p.Window, at + new Vector3(0, 10, 0), facing, 0.6f, 1.8f, 6);
                m.ArchedPanel(p.Window, at + new Vector3(0, 17.2f, 0), facing, 1.0f, 2.4f, 8);
            }
            m.ArchedPanel(p.Window, face + new Vector3(0, 12.5f, 0), facing, 0.35f, 1.4f, 4);
        }
        m.Cylinder(p.Iron, new Vector3(0, Height, 0), 0.08f, 7.5f, 6);

        var keep = new ModelNode("Keep", Layout.Keep, m);
        keep.Add(new ModelNode("Keep Door", new Vector3(0, 0, Half), Door(p)));
        keep.Add(new ModelNode("Keep Banner", new Vector3(0, Height + 7.3f, 0), Banner(p)));
        return keep;
    }

    /// <summary>
    /// A moulded band round the tower: sloped above and below, so it catches the light as a soft ridge
    /// rather than a thin bright sliver over a black line.
    /// </summary>
    private static void StringCourse(MeshBuilder m, MaterialDef s, float y)
    {
        const float o = 0.22f;
        var rim = new (float Out, float Y)[] { (0, y - 0.3f), (o, y - 0.1f), (o, y + 0.1f), (0, y + 0.25f) };
        foreach (var facing in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var right = Vector3.Cross(Vector3.UnitY, facing);
            for (int i = 0; i + 1 < rim.Length; i++)
            {
                Vector3 At(int k, float side) =>
                    facing * (Half + rim[k].Out) + right * side * (Half + rim[k].Out) + new Vector3(0, rim[k].Y, 0);
                var outward = facing + Vector3.UnitY * (rim[i + 1].Out - rim[i].Out) * -4f;
                m.Polygon(s, outward, At(i, -1), At(i, 1), At(i + 1, 1), At(i + 1, -1));
            }
        }
    }

    /// <summary>A parapet standing out from the walls on corbels, with merlons on all four sides.</summary>
    private static void Parapet(MeshBuilder m, MaterialDef s)
    {
        const float o = 0.4f, h = Half + o, t = 0.6f, y0 = Height - 0.4f, y1 = Height + 1.2f;
        m.BoxBetween(s, new(-h, y0, h - t), new(h, y1, h));
        m.BoxBetween(s, new(-h, y0, -h), new(h, y1, -h + t));
        m.BoxBetween(s, new(-h, y0, -h + t), new(-h + t, y1, h - t));
        m.BoxBetween(s, new(h - t, y0, -h + t), new(h, y1, h - t));
        float run = h - 1.5f;
        m.Battlement(s, new(-run, h - t / 2), new(run, h - t / 2), y1, 1f, t, 0.8f, 0.6f);
        m.Battlement(s, new(-run, -h + t / 2), new(run, -h + t / 2), y1, 1f, t, 0.8f, 0.6f);
        m.Battlement(s, new(-h + t / 2, -run), new(-h + t / 2, run), y1, 1f, t, 0.8f, 0.6f);
        m.Battlement(s, new(h - t / 2, -run), new(h - t / 2, run), y1, 1f, t, 0.8f, 0.6f);
        for (int i = 0; i < 10; i++)
        {
            float along = -Half + 0.5f + i * (2 * Half - 1) / 9;
            foreach (var (x, z, sx, sz) in new[] { (along, Half + o / 2, 0.3f, o), (along, -Half - o / 2, 0.3f, o), (Half + o / 2, along, o, 0.3f), (-Half - o / 2, along, o, 0.3f) })
                m.Box(s, new Vector3(x, y0 - 0.4f, z), new Vector3(sx, 0.8f, sz), 0, BoxFaces.PosY);
        }
    }

    /// <summary>The door in the keep's courtyard face: a stone surround and an oak leaf, local origin at the sill.</summary>
    private static MeshBuilder Door(Palette p)
    {
        var m = new MeshBuilder();
        m.ArchedPanel(p.KeepStone, new Vector3(0, 0, 0.01f), Vector3.UnitZ, 2.6f, 3.9f, 10);
        m.ArchedPanel(p.Wood, new Vector3(0, 0, 0.03f), Vector3.UnitZ, 1.8f, 3.3f, 10);
        m.BoxBetween(p.KeepStone, new(-1.4f, 0, 0), new(1.4f, 0.2f, 0.9f), BoxFaces.NegY);
        return m;
    }

    /// <summary>A banner flying from the flagpole; local origin at the top of its hoist.</summary>
    private static MeshBuilder Banner(Palette p)
    {
        var m = new MeshBuilder();
        m.BoxBetween(p.Cloth, new(0.08f, -1.4f, -0.03f), new(2.4f, 0, 0.03f));
        return m;
    }
}
