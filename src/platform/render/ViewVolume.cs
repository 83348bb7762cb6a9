using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// The six planes that bound what a camera sees (left, right, bottom, top, near, far), normals
/// pointing inwards. Points on a plane count as inside.
/// </summary>
public sealed class ViewVolume
{
    private readonly Plane[] _planes;

    private ViewVolume(Plane[] planes) => _planes = planes;

    /// <summary>An empty volume to fill with <see cref="Set"/>; kept and refilled by whoever tests every frame.</summary>
    public ViewVolume() => _planes = new Plane[6];

    public IReadOnlyList<Plane> Planes => _planes;

    /// <summary>The volume of a world-to-clip matrix (row vectors, clip x, y, z in [-w, w]).</summary>
    public static ViewVolume FromMatrix(Matrix4x4 m)
    {
        var volume = new ViewVolume();
        volume.Set(m);
        return volume;
    }

    /// <summary>Makes this the volume of a world-to-clip matrix, in place.</summary>
    public void Set(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = MakePlane(c4 + c1);
        _planes[1] = MakePlane(c4 - c1);
        _planes[2] = MakePlane(c4 + c2);
        _planes[3] = MakePlane(c4 - c2);
        _planes[4] = MakePlane(c4 + c3);
        _planes[5] = MakePlane(c4 - c3);
    }

    private static Plane MakePlane(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>True when the point is inside or on the boundary.</summary>
    public bool Contains(Vector3 point)
    {
        foreach (var p in _planes)
            if (Plane.DotCoordinate(p, point) < -Tolerance(p)) return false;
        return true;
    }

    /// <summary>True unless the box lies wholly outside one of the planes (boxes near a corner may pass).</summary>
    public bool Intersects(Bounds box)
    {
        foreach (var p in _planes)
        {
            var far = new Vector3(
                p.Normal.X >= 0 ? box.Max.X : box.Min.X,
                p.Normal.Y >= 0 ? box.Max.Y : box.Min.Y,
                p.Normal.Z >= 0 ? box.Max.Z : box.Min.Z);
            if (Plane.DotCoordinate(p, far) < -Tolerance(p)) return false;
        }
        return true;
    }

    // Rounding in the matrix product must not push a point that lies on a plane outside it.
    private static float Tolerance(Plane p) => 1e-5f * (1f + MathF.Abs(p.D));
}
