/*
 * Builds the "Walls" group, which has no mesh itself, from nodes for the four walls, the corner
 * towers and the steps. Build works out where stone and merlons end and hands each wall its
 * segments as ranges along local x. Wall builds them in one shared orientation through Segment and
 * Lip, then turns the finished mesh outward. The gap in the west lip and the landing made by Steps
 * both derive from the step constants in Layout, so they move together.
 */
using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;
using static SiteTour.ContentBuilder.Site.Layout;

namespace SiteTour.ContentBuilder.Site;

/// <summary>The curtain wall: four walls with a wall walk and battlements, corner towers, steps up to the walk.</summary>
public static class Walls
{
    private const float ParapetTop = WallTop + 1.2f;
    private const float ParapetThickness = 0.6f;
    private const float LipThickness = 0.3f;

    public static ModelNode Build(Palette p)
    {
        // 24 - 1.9 = 22.1, past the tower's face at 20.2, so straight wall and round tower meet
        // without a gap.
        float bodyEnd = WallHalf - TowerRadius * 0.5f;
        // Merlons stop at 20, 0.2 m short of the tower's face.
        float merlonEnd = WallHalf - TowerRadius - 0.2f;
        // At 6.8 the south wall runs 0.2 m into the gatehouse, whose half width is 7.
        float gateEdge = GatehouseHalfWidth - 0.2f;
        // Gap in the west wall's inner lip where the steps' landing meets the walk (west wall local x = -world z).
        var landingGap = (-StepsTopZ, -(StepsTopZ - LandingLength));

        var walls = new ModelNode("Walls");
        walls.Add(Wall("Wall North", new Vector3(0, 0, -WallHalf), new Vector3(0, 0, -1), p,
            (-bodyEnd, bodyEnd, -merlonEnd, merlonEnd)));
        walls.Add(Wall("Wall East", new Vector3(WallHalf, 0, 0), new Vector3(1, 0, 0), p,
            (-bodyEnd, bodyEnd, -merlonEnd, merlonEnd)));
        walls.Add(Wall("Wall South", new Vector3(0, 0, WallHalf), new Vector3(0, 0, 1), p,
            (-bodyEnd, -gateEdge, -merlonEnd, -gateEdge - 0.4f), (gateEdge, bodyEnd, gateEdge + 0.4f, merlonEnd)));
        // The landing spans world z 4.2 to 2.2; negated, that is the gap -4.2 to -2.2, lower end
        // first as Segment expects.
        walls.Add(Wall("Wall West", new Vector3(-WallHalf, 0, 0), new Vector3(-1, 0, 0), p,
            new[] { landingGap }, (-bodyEnd, bodyEnd, -merlonEnd, merlonEnd)));
        foreach (var (name, centre, roofed) in Towers) walls.Add(Tower(name, centre, roofed, p));
        walls.Add(Steps(p));
        return walls;
    }

    private static ModelNode Wall(string name, Vector3 position, Vector3 outward, Palette p,
        params (float X0, float X1, float M0, float M1)[] segments) =>
        Wall(name, position, outward, p, Array.Empty<(float, float)>(), segments);

    /// <summary>A wall node; its segments are built along local x with the outer face at -z, then turned to face outward.</summary>
    private static ModelNode Wall(string name, Vector3 position, Vector3 outward, Palette p, (float, float)[] lipGaps,
        params (float X0, float X1, float M0, float M1)[] segments)
    {
        var local = new MeshBuilder();
        foreach (var s in segments) Segment(local, p, s.X0, s.X1, s.M0, s.M1, lipGaps);
        var mesh = new MeshBuilder();
        // Turns local -z onto outward: for the west wall (-1, 0, 0) this is a quarter turn that
        // sends local x to -z. The turn goes into the mesh because the node is given only a
        // position.
        mesh.Append(local, Matrix4x4.CreateRotationY(MathF.Atan2(-outward.X, -outward.Z)));
        return new ModelNode(name, position, mesh);
    }

    private static void Segment(MeshBuilder m, Palette p, float x0, float x1, float merlonFrom, float merlonTo,
        (float From, float To)[] lipGaps)
    {
        const float outer = -WallThickness / 2, inner = WallThickness / 2;
        m.BoxBetween(p.Stone, new(x0, 0, outer), new(x1, WallTop, inner), BoxFaces.NegY);
        m.BoxBetween(p.Stone, new(x0, 0, outer - 0.35f), new(x1, 0.9f, outer), BoxFaces.NegY | BoxFaces.PosZ);
        m.BoxBetween(p.Stone, new(x0, WallTop, outer), new(x1, ParapetTop, outer + ParapetThickness), BoxFaces.NegY);
        // Buttresses stand 7 m apart, starting 4 m in and ending over 3 m from the far end: six on
        // a full wall, two on each south segment.
        for (float x = x0 + 4f; x < x1 - 3f; x += 7f)
            m.BoxBetween(p.Stone, new(x - 0.6f, 0, outer - 0.8f), new(x + 0.6f, 5f, outer), BoxFaces.NegY | BoxFaces.PosZ);
        m.Battlement(p.Stone, new(merlonFrom, outer + ParapetThickness / 2), new(merlonTo, outer + ParapetThickness / 2),
            ParapetTop, 0.9f, ParapetThickness);
        float start = x0;
        // Lays lip up to each gap in turn, so gaps must not overlap. The west wall gets -22.1 to
        // -4.2, then -2.2 to 22.1 after the loop; with no gaps the last call lays the whole
        // length.
        foreach (var (from, to) in lipGaps.Where(g => g.To > x0 && g.From < x1).OrderBy(g => g.From))
        {
            if (from > start) Lip(m, p, start, from);
            start = to;
        }
        if (x1 > start) Lip(m, p, start, x1);
    }

    private static void Lip(MeshBuilder m, Palette p, float from, float to) =>
        m.BoxBetween(p.Stone, new(from, WallTop, WallThickness / 2 - LipThickness), new(to, WallTop + 0.5f, WallThickness / 2), BoxFaces.NegY);

    /// <summary>
    /// The centre must lie off the origin in plan, since its normalised direction decides where the
    /// slits go.
    /// </summary>
    private static ModelNode Tower(string name, Vector3 centre, bool roofed, Palette p)
    {
        const float r = TowerRadius, top = 12.2f;
        var m = new MeshBuilder();
        if (roofed)
        {
            m.Lathe(p.Stone, Vector3.Zero, new Vector2[] { new(r + 0.6f, 0), new(r, 2), new(r, top), new(r, top), new(r + 0.3f, top + 0.4f) }, 32);
            m.Lathe(p.Roof, Vector3.Zero, new Vector2[] { new(r + 0.5f, top + 0.2f), new(0, top + 6.8f) }, 32);
            m.Disc(p.DarkWood, new Vector3(0, top + 0.2f, 0), r + 0.5f, 32, -Vector3.UnitY);
        }
        else
        {
            // The profile, as radius and height, climbs the outside, crosses a 0.5 m rim and drops
            // 1.2 m to a floor at 11 m.
            m.Lathe(p.Stone, Vector3.Zero, new Vector2[]
            {
                new(r + 0.6f, 0), new(r, 2), new(r, top), new(r, top), new(r - 0.5f, top), new(r - 0.5f, top),
                new(r - 0.5f, top - 1.2f), new(r - 0.5f, top - 1.2f), new(0, top - 1.2f),
            }, 32);
            m.RingBattlement(p.Stone, new Vector3(0, top, 0), r - 0.25f, 12, 0.9f, 0.5f);
        }
        // Arrow slits on the side facing away from the courtyard.
        var away = Vector3.Normalize(new Vector3(centre.X, 0, centre.Z));
        // The walls leave a corner tower 135 degrees either side of this direction, so slits up to
        // 55 degrees round stay clear of them.
        foreach (float turn in new[] { -55f, 0f, 55f })
        {
            var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));
            foreach (float y in new[] { 3.5f, 8f })
                m.ArchedPanel(p.Window, dir * (r + 0.03f) + new Vector3(0, y, 0), dir, 0.3f, 1.4f, 4);
        }
        return new ModelNode(name, centre, m);
    }

    /// <summary>
    /// Local origin is the front edge of the lowest step, at mid-width. 28 rises of 0.25 m reach
    /// the 7 m walk, where the landing block carries on for 2 m.
    /// </summary>
    private static ModelNode Steps(Palette p)
    {
        var m = new MeshBuilder();
        var climb = new Vector3(0, 0, -1);
        m.Stairs(p.Stone, Vector3.Zero, climb, StepWidth, StepCount, StepRise, StepRun, p.StepRiser);
        float top = -StepCount * StepRun;
        m.BoxBetween(p.Stone, new(-StepWidth / 2, 0, top - LandingLength), new(StepWidth / 2, WallTop, top), BoxFaces.NegY);
        return new ModelNode("Wall Steps", StepsFoot, m);
    }
}
