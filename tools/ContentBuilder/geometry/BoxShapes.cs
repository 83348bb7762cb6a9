using System.Numerics;

namespace SiteTour.ContentBuilder.Geometry;

/// <summary>Box faces, to leave out the ones that can never be seen (a base on the ground, a joint).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    PosX = 1, NegX = 2, PosY = 4, NegY = 8, PosZ = 16, NegZ = 32,
}

/// <summary>Boxes and the things made of rows of boxes: battlements and stairs.</summary>
public static class BoxShapes
{
    /// <summary>A box around <paramref name="centre"/>, turned by <paramref name="yawDegrees"/> about +Y.</summary>
    public static void Box(this MeshBuilder mesh, MaterialDef material, Vector3 centre, Vector3 size,
        float yawDegrees = 0, BoxFaces skip = BoxFaces.None)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var h = size / 2;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 Axis(Vector3 a) => Vector3.Transform(a, rotation);
        if (!skip.HasFlag(BoxFaces.PosX)) mesh.Polygon(material, Axis(Vector3.UnitX), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        if (!skip.HasFlag(BoxFaces.NegX)) mesh.Polygon(material, Axis(-Vector3.UnitX), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1));
        if (!skip.HasFlag(BoxFaces.PosY)) mesh.Polygon(material, Axis(Vector3.UnitY), P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1));
        if (!skip.HasFlag(BoxFaces.NegY)) mesh.Polygon(material, Axis(-Vector3.UnitY), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        if (!skip.HasFlag(BoxFaces.PosZ)) mesh.Polygon(material, Axis(Vector3.UnitZ), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        if (!skip.HasFlag(BoxFaces.NegZ)) mesh.Polygon(material, Axis(-Vector3.UnitZ), P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1));
    }

    /// <summary>An axis-aligned box between two corners.</summary>
    public static void BoxBetween(this MeshBuilder mesh, MaterialDef material, Vector3 min, Vector3 max,
        BoxFaces skip = BoxFaces.None) =>
        mesh.Box(material, (min + max) / 2, max - min, 0, skip);

    /// <summary>
    /// Merlons standing on <paramref name="baseY"/> along the line from a to b (x and z of the points),
    /// centred so both ends look alike.
    /// </summary>
    public static void Battlement(this MeshBuilder mesh, MaterialDef material, Vector2 a, Vector2 b, float baseY,
        float height, float thickness, float merlon = 0.9f, float gap = 0.7f)
    {
        var along = b - a;
        float length = along.Length();
        var dir = along / length;
        int count = Math.Max(1, (int)((length + gap) / (merlon + gap)));
        float used = count * merlon + (count - 1) * gap;
        float yaw = MathF.Atan2(-dir.Y, dir.X) * 180f / MathF.PI;
        for (int i = 0; i < count; i++)
        {
            float s = (length - used) / 2 + i * (merlon + gap) + merlon / 2;
            var p = a + dir * s;
            mesh.Box(material, new Vector3(p.X, baseY + height / 2, p.Y), new Vector3(merlon, height, thickness), yaw, BoxFaces.NegY);
        }
    }

    /// <summary>Merlons around a circle (a round tower's parapet), each a box tangent to the circle.</summary>
    public static void RingBattlement(this MeshBuilder mesh, MaterialDef material, Vector3 centre, float radius,
        int count, float height, float thickness)
    {
        float arc = MathF.Tau * radius / count * 0.55f;
        for (int i = 0; i < count; i++)
        {
            float angle = (i + 0.5f) * MathF.Tau / count;
            var p = centre + new Vector3(MathF.Cos(angle) * radius, height / 2, MathF.Sin(angle) * radius);
            // The box's x axis runs along the tangent (-sin, cos) of the circle.
            float yaw = MathF.Atan2(-MathF.Cos(angle), -MathF.Sin(angle)) * 180f / MathF.PI;
            mesh.Box(material, p, new Vector3(arc, height, thickness), yaw, BoxFaces.NegY);
        }
    }

    /// <summary>
    /// A flight of solid steps from the ground up: the first step's front edge centre at
    /// <paramref name="foot"/>, climbing along <paramref name="direction"/> (a horizontal unit vector).
    /// </summary>
    public static void Stairs(this MeshBuilder mesh, MaterialDef material, Vector3 foot, Vector3 direction,
        float width, int steps, float rise, float run, MaterialDef? risers = null)
    {
        float yaw = MathF.Atan2(-direction.Z, direction.X) * 180f / MathF.PI;
        const BoxFaces treadOnly = BoxFaces.PosX | BoxFaces.NegX | BoxFaces.NegY | BoxFaces.PosZ | BoxFaces.NegZ;
        for (int i = 0; i < steps; i++)
        {
            float top = (i + 1) * rise;
            var centre = foot + direction * (run * (i + 0.5f)) + new Vector3(0, top / 2, 0);
            var size = new Vector3(run, top, width);
            // Box x runs along the climb, z across it. Darker risers and sides set each tread off against
            // the stone behind, so the flight reads as a stair from across the courtyard.
            if (risers == null)
            {
                mesh.Box(material, centre, size, yaw, BoxFaces.NegY);
                continue;
            }
            mesh.Box(material, centre, size, yaw, treadOnly);
            mesh.Box(risers, centre, size, yaw, BoxFaces.PosY | BoxFaces.NegY);
        }
    }
}
