/*
 * Builds the loose courtyard objects and gathers them under one parent node. Build calls a private
 * method for each object, which returns a fresh mesh modelled around its own local origin, and
 * then places that mesh with a node position and, for some, a yaw. The meshes stand on local y =
 * 0, so node positions keep y at 0 to rest on the ground. Nothing is shared between objects except
 * the Palette.
 */
using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;

namespace SiteTour.ContentBuilder.Site;

/// <summary>Courtyard furniture: benches, a hand cart, barrels and crates, each its own node.</summary>
public static class Props
{
    public static ModelNode Build(Palette p)
    {
        var props = new ModelNode("Props");
        // The yaw is stated for the engine, which sees z negated (see Layout), so check the turn
        // there before changing a sign.
        props.Add(new ModelNode("Bench 1", new Vector3(7.5f, 0, 5.5f), Bench(p)).WithEngineYaw(-90));
        props.Add(new ModelNode("Bench 2", new Vector3(-2.5f, 0, 7), Bench(p)).WithEngineYaw(20));
        props.Add(new ModelNode("Bench 3", new Vector3(16.5f, 0, -4.5f), Bench(p)));
        props.Add(new ModelNode("Cart", new Vector3(-9, 0, 15.5f), Cart(p)).WithEngineYaw(25));
        // Node names are numbered from the array order, so inserting a barrel anywhere but at the
        // end renames those after it. The crates below work the same way.
        var barrels = new[] { new Vector3(-5.6f, 0, -5.6f), new Vector3(-4.8f, 0, -6.2f), new Vector3(-5.3f, 0, -4.6f), new Vector3(-11.2f, 0, 17.2f) };
        for (int i = 0; i < barrels.Length; i++) props.Add(new ModelNode($"Barrel {i + 1}", barrels[i], Barrel(p)));
        var crates = new[] { (new Vector3(-17.8f, 0, -5.4f), 10f), (new Vector3(-18.6f, 0, -4.2f), -15f), (new Vector3(-6.6f, 0, 17.4f), 30f) };
        for (int i = 0; i < crates.Length; i++) props.Add(new ModelNode($"Crate {i + 1}", crates[i].Item1, Crate(p)).WithEngineYaw(crates[i].Item2));
        props.Add(new ModelNode("Woodpile", new Vector3(-17.5f, 0, -2.2f), Woodpile(p)).WithEngineYaw(90));
        props.Add(new ModelNode("Trough", new Vector3(6.5f, 0, 1.2f), Trough(p)));
        props.Add(new ModelNode("Market Stall", new Vector3(15.5f, 0, 2.5f), Stall(p)).WithEngineYaw(-90));
        return props;
    }

    /// <summary>A bench along local x, seat 0.45 m high, back rest on the -z side.</summary>
    private static MeshBuilder Bench(Palette p)
    {
        var m = new MeshBuilder();
        m.BoxBetween(p.Wood, new(-0.9f, 0.4f, -0.22f), new(0.9f, 0.47f, 0.22f));
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            // The legs end at 0.4, the underside of the seat. NegY marks the face that rests on
            // the ground.
            m.BoxBetween(p.DarkWood, new(x - 0.05f, 0, -0.2f), new(x + 0.05f, 0.4f, 0.2f), BoxFaces.NegY);
            m.BoxBetween(p.DarkWood, new(x - 0.04f, 0.47f, -0.24f), new(x + 0.04f, 0.95f, -0.18f));
        }
        // The board is set 0.02 m behind the back posts, front and rear, so their faces never
        // share a plane and flicker.
        m.BoxBetween(p.Wood, new(-0.9f, 0.7f, -0.26f), new(0.9f, 0.92f, -0.2f));
        return m;
    }

    /// <summary>A two-wheeled hand cart with its bed along local x and the shafts towards +x.</summary>
    private static MeshBuilder Cart(Palette p)
    {
        var m = new MeshBuilder();
        m.BoxBetween(p.Wood, new(-1.2f, 0.75f, -0.7f), new(1.2f, 0.87f, 0.7f));
        foreach (float z in new[] { -0.7f, 0.7f })
            m.BoxBetween(p.Wood, new(-1.2f, 0.87f, z - 0.04f), new(1.2f, 1.25f, z + 0.04f));
        // The tailboard closes the -x end only and fits between the inner faces of the side
        // boards, at 0.7 - 0.04 = 0.66.
        m.BoxBetween(p.Wood, new(-1.24f, 0.87f, -0.66f), new(-1.16f, 1.25f, 0.66f));
        foreach (float z in new[] { -0.45f, 0.45f })
            m.BoxBetween(p.DarkWood, new(1.2f, 0.72f, z - 0.05f), new(3.2f, 0.8f, z + 0.05f));
        m.BoxBetween(p.DarkWood, new(2.9f, 0, -0.05f), new(3.0f, 0.72f, 0.05f), BoxFaces.NegY);
        // The axle height equals the wheel's outer radius, 0.55, so the rims just touch the
        // ground. Change both together.
        m.CylinderZ(p.DarkWood, new Vector3(0, 0.55f, 0), 0.06f, 1.9f, 8);
        foreach (float z in new[] { -0.88f, 0.88f })
            Wheel(m, p, new Vector3(0, 0.55f, z));
        return m;
    }

    /// <summary>A spoked wheel in the xy plane at centre: rim, hub and eight spokes.</summary>
    private static void Wheel(MeshBuilder m, Palette p, Vector3 centre)
    {
        const int segments = 18;
        const float outer = 0.55f, inner = 0.47f, halfWidth = 0.05f;
        for (int i = 0; i < segments; i++)
        {
            // Each segment covers 20 degrees and adds four faces: tread, inner rim and the two
            // flat sides.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var o0 = centre + new Vector3(MathF.Cos(a0) * outer, MathF.Sin(a0) * outer, 0);
            var o1 = centre + new Vector3(MathF.Cos(a1) * outer, MathF.Sin(a1) * outer, 0);
            var i0 = centre + new Vector3(MathF.Cos(a0) * inner, MathF.Sin(a0) * inner, 0);
            var i1 = centre + new Vector3(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner, 0);
            var dz = new Vector3(0, 0, halfWidth);
            // Direction at the middle of the segment, used as the tread's normal and negated for
            // the inner rim. Both strips list their corners in the same order, so the normal
            // passed in is what tells them apart.
            var mid = new Vector3(MathF.Cos((a0 + a1) / 2), MathF.Sin((a0 + a1) / 2), 0);
            m.Polygon(p.Iron, mid, o0 - dz, o1 - dz, o1 + dz, o0 + dz);
            m.Polygon(p.DarkWood, -mid, i0 - dz, i1 - dz, i1 + dz, i0 + dz);
            m.Polygon(p.DarkWood, Vector3.UnitZ, o0 + dz, o1 + dz, i1 + dz, i0 + dz);
            m.Polygon(p.DarkWood, -Vector3.UnitZ, o0 - dz, o1 - dz, i1 - dz, i0 - dz);
        }
        m.CylinderZ(p.DarkWood, centre, 0.1f, 0.16f, 10);
        var spoke = new MeshBuilder();
        // One bar spans the whole inner diameter, so four bars turned by 45 degrees each make
        // eight spokes.
        spoke.Box(p.DarkWood, Vector3.Zero, new Vector3(2 * inner, 0.05f, 0.05f));
        // Rotation comes first and translation second; swapped, the bars would swing around the
        // cart's origin instead of the hub.
        for (int i = 0; i < 4; i++)
            m.Append(spoke, Matrix4x4.CreateRotationZ(i * MathF.PI / 4) * Matrix4x4.CreateTranslation(centre));
    }

    private static MeshBuilder Barrel(Palette p)
    {
        var m = new MeshBuilder();
        // Radius and height pairs from the ground up, bulging to 0.38 at mid height. Heights must
        // rise, because RadiusAt searches them in order. Each hoop lies within a single straight
        // stretch, so its two-point profile follows the staves.
        var staves = new Vector2[] { new(0.3f, 0), new(0.35f, 0.2f), new(0.38f, 0.45f), new(0.35f, 0.7f), new(0.3f, 0.9f) };
        m.Lathe(p.Wood, Vector3.Zero, staves, 16);
        // The lid sits 0.02 m below the top of the staves, leaving a small lip.
        m.Disc(p.DarkWood, new Vector3(0, 0.88f, 0), 0.3f, 16, Vector3.UnitY);
        // Iron hoops stand just proud of the staves.
        foreach (var (y0, y1) in new[] { (0.08f, 0.16f), (0.74f, 0.82f) })
            m.Lathe(p.Iron, Vector3.Zero, new Vector2[] { new(RadiusAt(staves, y0) + 0.01f, y0), new(RadiusAt(staves, y1) + 0.01f, y1) }, 16);
        return m;
    }

    /// <summary>
    /// Interpolates the radius linearly in the first stretch whose upper end reaches y, and returns
    /// the last radius above the profile. For the barrel at y = 0.08 this gives 0.3 + 0.05 * 0.08 /
    /// 0.2 = 0.32.
    /// </summary>
    private static float RadiusAt(Vector2[] profile, float y)
    {
        for (int i = 0; i + 1 < profile.Length; i++)
            if (y <= profile[i + 1].Y)
                return profile[i].X + (profile[i + 1].X - profile[i].X) * (y - profile[i].Y) / (profile[i + 1].Y - profile[i].Y);
        return profile[^1].X;
    }

    /// <summary>Split logs stacked in a pyramid along local x.</summary>
    private static MeshBuilder Woodpile(Palette p)
    {
        var m = new MeshBuilder();
        const float r = 0.16f;
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 5 - row; i++)
            {
                // Centres each row on z = 0. Row 0 runs from -0.64 to 0.64 and row 1 from -0.48 to
                // 0.48, so each log lies over the gap between two below.
                float z = (i - (4 - row) / 2f) * 2 * r;
                // Rows rise by 1.7 radii, less than a full diameter, which lets the logs settle
                // into those gaps.
                m.CylinderX(p.Bark, new Vector3(0, r + row * r * 1.7f, z), r, 1.3f, 10);
            }
        return m;
    }

    /// <summary>A stone water trough, open at the top.</summary>
    private static MeshBuilder Trough(Palette p)
    {
        var m = new MeshBuilder();
        const float hx = 1.1f, hz = 0.4f, top = 0.65f, wall = 0.12f;
        m.BoxBetween(p.Stone, new(-hx, 0, -hz), new(hx, 0.15f, hz), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(-hx, 0.15f, -hz), new(hx, top, -hz + wall), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(-hx, 0.15f, hz - wall), new(hx, top, hz), BoxFaces.NegY);
        // The end walls fit between the long walls, so the corners do not overlap.
        m.BoxBetween(p.Stone, new(-hx, 0.15f, -hz + wall), new(-hx + wall, top, hz - wall), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(hx - wall, 0.15f, -hz + wall), new(hx, top, hz - wall), BoxFaces.NegY);
        // The water meets the inner wall faces, 0.15 m below the rim.
        m.Polygon(p.Water, Vector3.UnitY, new(-hx + wall, 0.5f, -hz + wall), new(hx - wall, 0.5f, -hz + wall),
            new(hx - wall, 0.5f, hz - wall), new(-hx + wall, 0.5f, hz - wall));
        return m;
    }

    /// <summary>A market stall: four posts, a trestle table and a sloping cloth awning; the front faces +z.</summary>
    private static MeshBuilder Stall(Palette p)
    {
        var m = new MeshBuilder();
        const float hx = 1.4f, front = 0.9f, back = -0.9f;
        // The back posts are taller to follow the awning's slope, and both pairs stop just under
        // the cloth.
        foreach (var (x, z, h) in new[] { (-hx, front, 2.2f), (hx, front, 2.2f), (-hx, back, 2.6f), (hx, back, 2.6f) })
            m.BoxBetween(p.DarkWood, new(x - 0.05f, 0, z - 0.05f), new(x + 0.05f, h, z + 0.05f), BoxFaces.NegY);
        m.BoxBetween(p.Wood, new(-hx + 0.1f, 0.8f, -0.5f), new(hx - 0.1f, 0.88f, 0.6f));
        foreach (float x in new[] { -hx + 0.3f, hx - 0.3f })
            m.BoxBetween(p.DarkWood, new(x - 0.04f, 0, -0.4f), new(x + 0.04f, 0.8f, 0.5f), BoxFaces.NegY);
        var corners = new Vector3[] { new(-hx - 0.1f, 2.2f, front + 0.3f), new(hx + 0.1f, 2.2f, front + 0.3f), new(hx + 0.1f, 2.65f, back - 0.1f), new(-hx - 0.1f, 2.65f, back - 0.1f) };
        // The corner order makes this cross product point upwards; reversing it would swap the top
        // and underside normals.
        var up = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[3] - corners[0]));
        m.Polygon(p.Cloth, up, corners);
        // A second sheet faces down, 0.01 m below the first, so the cloth shows from beneath
        // without the two coinciding.
        m.Polygon(p.Cloth, -up, corners.Select(c => c - up * 0.01f).ToArray());
        // Five boxes of goods stand on the table: centre 0.98 less half of 0.2 gives its top,
        // 0.88. Each is turned 17 more than the last.
        for (int i = 0; i < 5; i++)
            m.Box(p.Wood, new Vector3(-1f + i * 0.5f, 0.98f, 0.05f), new Vector3(0.3f, 0.2f, 0.3f), i * 17f);
        return m;
    }

    private static MeshBuilder Crate(Palette p)
    {
        var m = new MeshBuilder();
        // A 0.8 m cube with its origin at the centre of its base.
        m.BoxBetween(p.Wood, new(-0.4f, 0, -0.4f), new(0.4f, 0.8f, 0.4f), BoxFaces.NegY);
        return m;
    }
}
