/*
 * Holds a box as a frame, so each query becomes simple arithmetic on dot products with the three
 * axes. FromLocal builds one from a placed local box, folding the matrix's scale into the half
 * extents so the axes stay unit length. Distance queries move the point into the box's frame,
 * solve there and turn the normal back to world space. Both overlap tests compare projections on
 * candidate axes and stop at the first one that shows a gap. The struct is immutable, and nothing
 * has to be called in a set order.
 */
using System.Numerics;

namespace SiteTour.Platform.Physics;

/// <summary>An oriented box in world space: centre, three unit axes and the half extent along each.</summary>
internal readonly struct Obb
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;

    /// <summary>
    /// Stores the values unchecked: the caller must pass unit, mutually perpendicular axes and half
    /// extents that are not negative, since the projections and clamping rely on both.
    /// </summary>
    public Obb(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
    }

    /// <summary>The box <paramref name="center"/> ± <paramref name="size"/>/2 of a local space placed by a row-vector matrix (no shear).</summary>
    public static Obb FromLocal(Vector3 center, Vector3 size, Matrix4x4 m)
    {
        var r1 = new Vector3(m.M11, m.M12, m.M13);
        var r2 = new Vector3(m.M21, m.M22, m.M23);
        var r3 = new Vector3(m.M31, m.M32, m.M33);
        // With row vectors, each row is where a local axis lands, so its length is the scale along
        // it: size 2 under scale 3 gives a half extent of 3. A zero scale gives a zero half
        // extent, and the substitute axis avoids dividing by zero.
        float l1 = r1.Length(), l2 = r2.Length(), l3 = r3.Length();
        return new Obb(
            Vector3.Transform(center, m),
            l1 > 0 ? r1 / l1 : Vector3.UnitX,
            l2 > 0 ? r2 / l2 : Vector3.UnitY,
            l3 > 0 ? r3 / l3 : Vector3.UnitZ,
            Vector3.Abs(size) * 0.5f * new Vector3(l1, l2, l3));
    }

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    private Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    private Vector3 ToWorldDirection(Vector3 v) => AxisX * v.X + AxisY * v.Y + AxisZ * v.Z;

    /// <summary>Distance from the surface, negative inside; the outward normal at the nearest surface point.</summary>
    public float SignedDistance(Vector3 p, out Vector3 normal)
    {
        var l = ToLocal(p);
        // Clamping gives the nearest point of the solid box; a point already inside or on the
        // surface stays put, which makes the distance below zero.
        var q = Vector3.Clamp(l, -Half, Half);
        var outside = l - q;
        float d = outside.Length();
        if (d > 0f)
        {
            normal = ToWorldDirection(outside / d);
            return d;
        }
        // Inside: the nearest face decides.
        var gap = Half - Vector3.Abs(l);
        // Ties go to X, then Y. With Half (1, 2, 3) and local point (-0.5, 0, 0), the gaps are
        // (0.5, 2, 3), so the result is -0.5 with normal -AxisX.
        int axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
        float g = axis == 0 ? gap.X : axis == 1 ? gap.Y : gap.Z;
        float sign = (axis == 0 ? l.X : axis == 1 ? l.Y : l.Z) >= 0f ? 1f : -1f;
        normal = Axis(axis) * sign;
        return -g;
    }

    public float SignedDistance(Vector3 p) => SignedDistance(p, out _);

    /// <summary>
    /// Needs room for eight points. Z changes fastest and X slowest, an order that the face table
    /// in Triangles depends on.
    /// </summary>
    public void Corners(Span<Vector3> corners)
    {
        int k = 0;
        for (int x = -1; x <= 1; x += 2)
            for (int y = -1; y <= 1; y += 2)
                for (int z = -1; z <= 1; z += 2)
                    corners[k++] = Center + AxisX * (Half.X * x) + AxisY * (Half.Y * y) + AxisZ * (Half.Z * z);
    }

    /// <summary>The box's twelve triangles, three corners each.</summary>
    public (Vector3 A, Vector3 B, Vector3 C)[] Triangles()
    {
        Span<Vector3> c = stackalloc Vector3[8];
        Corners(c);
        // Corner index bits: x = 4, y = 2, z = 1; two triangles a face.
        ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
        var tris = new (Vector3, Vector3, Vector3)[12];
        for (int f = 0; f < 6; f++)
        {
            // Splits the quad along its first and third corners: 0, 1, 3, 2 becomes (0, 1, 3) and
            // (0, 3, 2). The winding faces outward when the axes are right-handed; a mirroring
            // matrix reverses it.
            tris[2 * f] = (c[faces[4 * f]], c[faces[4 * f + 1]], c[faces[4 * f + 2]]);
            tris[2 * f + 1] = (c[faces[4 * f]], c[faces[4 * f + 2]], c[faces[4 * f + 3]]);
        }
        return tris;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, multiplied by the axis's length. The
    /// distances it is compared with carry the same factor, so axes need no normalising.
    /// </summary>
    private float ProjectedRadius(Vector3 axis) =>
        Half.X * MathF.Abs(Vector3.Dot(AxisX, axis)) + Half.Y * MathF.Abs(Vector3.Dot(AxisY, axis)) + Half.Z * MathF.Abs(Vector3.Dot(AxisZ, axis));

    /// <summary>Separating-axis test between two boxes.</summary>
    public bool Overlaps(in Obb other)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = Axis(i);
        for (int i = 0; i < 3; i++) axes[n++] = other.Axis(i);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                axes[n++] = Vector3.Cross(Axis(i), other.Axis(j));
        var between = other.Center - Center;
        foreach (var axis in axes)
        {
            // Parallel edges have a cross product near zero, which gives no usable direction. The
            // face axes cover that case.
            if (axis.LengthSquared() < 1e-10f) continue;
            float dist = MathF.Abs(Vector3.Dot(between, axis));
            // The strict comparison makes boxes that only touch count as overlapping.
            if (dist > ProjectedRadius(axis) + other.ProjectedRadius(axis)) return false;
        }
        return true;
    }

    /// <summary>Separating-axis test between this box and a triangle.</summary>
    public bool Overlaps(Vector3 a, Vector3 b, Vector3 c)
    {
        var e0 = b - a;
        var e1 = c - b;
        var e2 = a - c;
        Span<Vector3> axes = stackalloc Vector3[13];
        int n = 0;
        for (int i = 0; i < 3; i++) axes[n++] = Axis(i);
        // The candidates are three box axes, the triangle's normal and nine edge pairs, 13 in all.
        // A triangle without area has a zero normal, which the loop skips.
        axes[n++] = Vector3.Cross(e0, e1);
        for (int i = 0; i < 3; i++)
        {
            axes[n++] = Vector3.Cross(Axis(i), e0);
            axes[n++] = Vector3.Cross(Axis(i), e1);
            axes[n++] = Vector3.Cross(Axis(i), e2);
        }
        foreach (var axis in axes)
        {
            if (axis.LengthSquared() < 1e-12f) continue;
            float pa = Vector3.Dot(a - Center, axis), pb = Vector3.Dot(b - Center, axis), pc = Vector3.Dot(c - Center, axis);
            float r = ProjectedRadius(axis);
            // Corners are measured from the box's centre, so the box spans -r to r; the axis
            // separates only if all three corners lie beyond the same end.
            if (MathF.Min(pa, MathF.Min(pb, pc)) > r || MathF.Max(pa, MathF.Max(pb, pc)) < -r) return false;
        }
        return true;
    }
}
