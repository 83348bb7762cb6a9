using System.Numerics;

namespace SiteTour.Platform.Physics;

/// <summary>
/// Pure intersection and distance routines in world space. Ray directions are unit length unless a
/// routine says otherwise; a ray that starts inside a solid shape does not hit it.
/// </summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;
    private const float BarycentricTolerance = 1e-6f;

    /// <summary>Entry distance of a ray into a sphere; false when it misses or starts inside.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = origin - center;
        float b = Vector3.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f) return false;
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>Entry distance of a ray into a capsule around segment a–b; false when it misses or starts inside.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = 0f;
        if (SegmentPointDistanceSquared(a, b, origin) <= radius * radius) return false;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        float best = float.PositiveInfinity;
        if (abLen2 > Epsilon * Epsilon)
        {
            // Infinite cylinder about the axis, kept only between the end caps.
            var ao = origin - a;
            float abDotD = Vector3.Dot(ab, dir);
            float abDotAo = Vector3.Dot(ab, ao);
            float qa = abLen2 - abDotD * abDotD;
            float qb = abLen2 * Vector3.Dot(ao, dir) - abDotAo * abDotD;
            float qc = abLen2 * ao.LengthSquared() - abDotAo * abDotAo - radius * radius * abLen2;
            if (MathF.Abs(qa) > Epsilon)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = abDotAo + tc * abDotD;
                    if (tc >= 0f && s >= 0f && s <= abLen2) best = tc;
                }
            }
        }
        if (RaySphere(origin, dir, a, radius, out float ta) && ta < best) best = ta;
        if (RaySphere(origin, dir, b, radius, out float tb) && tb < best) best = tb;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>Slab test of a ray (any direction length) against an axis-aligned box; entry and exit parameters.</summary>
    public static bool RayBox(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, out float tEnter, out float tExit)
    {
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        var tMin = Vector3.Min(t1, t2);
        var tMax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tMin.X, tMin.Y), tMin.Z);
        tExit = MathF.Min(MathF.Min(tMax.X, tMax.Y), tMax.Z);
        return tExit >= tEnter && tExit >= 0f;
    }

    /// <summary>Reciprocal direction for slab tests; a huge finite value for a zero component keeps 0 × ∞ from turning into NaN.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(Inverse(d.X), Inverse(d.Y), Inverse(d.Z));

    private static float Inverse(float x) => MathF.Abs(x) < 1e-30f ? (float.IsNegative(x) ? -1e30f : 1e30f) : 1f / x;

    /// <summary>Double-sided ray–triangle test (direction of any length); t in units of the direction.</summary>
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 v0, Vector3 e1, Vector3 e2, out float t)
    {
        t = 0f;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - v0;
        float u = Vector3.Dot(s, p) * inv;
        // A hair of tolerance keeps rays through shared edges and corners from slipping between triangles.
        if (u < -BarycentricTolerance || u > 1f + BarycentricTolerance) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < -BarycentricTolerance || u + v > 1f + BarycentricTolerance) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Epsilon * Epsilon) return a;
        float s = System.Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    public static float SegmentPointDistanceSquared(Vector3 a, Vector3 b, Vector3 p) =>
        Vector3.DistanceSquared(ClosestPointOnSegment(a, b, p), p);

    /// <summary>Closest point on triangle abc to p (region tests on the barycentric coordinates).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// The point of segment a–b where a convex function of position is smallest (golden-section search);
    /// distance and signed-distance functions of convex shapes are convex along any segment. The function
    /// takes its values as <paramref name="state"/>, so a static one needs no closure: overlap tests run
    /// every fixed step and allocate nothing.
    /// </summary>
    public static float MinimiseAlongSegment<TState>(Vector3 a, Vector3 b, Func<Vector3, TState, float> f, TState state, out Vector3 best)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-10f) { best = a; return f(a, state); }
        const float phi = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - phi * (hi - lo), x2 = lo + phi * (hi - lo);
        float f1 = f(Vector3.Lerp(a, b, x1), state), f2 = f(Vector3.Lerp(a, b, x2), state);
        for (int i = 0; i < 28; i++)
        {
            if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - phi * (hi - lo); f1 = f(Vector3.Lerp(a, b, x1), state); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + phi * (hi - lo); f2 = f(Vector3.Lerp(a, b, x2), state); }
        }
        // The ends are checked too: the search keeps inside the interval.
        float mid = (lo + hi) * 0.5f;
        best = Vector3.Lerp(a, b, mid);
        float fm = f(best, state);
        float fa = f(a, state), fb = f(b, state);
        if (fa < fm) { fm = fa; best = a; }
        if (fb < fm) { fm = fb; best = b; }
        return fm;
    }

    /// <summary>The earliest touch of a sphere swept along a unit direction against any of the triangles, within maxDistance.</summary>
    public static bool SweepSphereTriangles(IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector3 origin, Vector3 dir, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = maxDistance;
        normal = default;
        bool hit = false;
        foreach (var (a, b, c) in triangles)
        {
            if (SweepSphereTriangle(origin, dir, radius, a, b, c, out float t, out var n) && t <= distance)
            {
                distance = t;
                normal = n;
                hit = true;
            }
        }
        return hit;
    }

    /// <summary>
    /// Sweeps a sphere along a ray against triangle abc. Returns the travel distance to first contact and
    /// the contact normal; a triangle the sphere already touches at the start is not reported.
    /// </summary>
    public static bool SweepSphereTriangle(Vector3 origin, Vector3 dir, float radius, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var closest = ClosestPointOnTriangle(origin, a, b, c);
        if (Vector3.DistanceSquared(closest, origin) <= radius * radius) return false;
        var n = Vector3.Cross(b - a, c - a);
        float nLen = n.Length();
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        if (nLen > 1e-12f)
        {
            n /= nLen;
            var wound = n;
            if (Vector3.Dot(n, origin - a) < 0f) n = -n;
            float dn = Vector3.Dot(dir, n);
            if (dn < -Epsilon)
            {
                float tp = (radius - Vector3.Dot(origin - a, n)) / dn;
                var touch = origin + dir * tp - n * radius;
                if (tp >= 0f && InsideTriangle(touch, a, b, c, wound)) { best = tp; bestNormal = n; }
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            // Otherwise the first contact is with an edge or a corner.
            EdgeSweep(origin, dir, radius, a, b, ref best, ref bestNormal);
            EdgeSweep(origin, dir, radius, b, c, ref best, ref bestNormal);
            EdgeSweep(origin, dir, radius, c, a, ref best, ref bestNormal);
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        normal = bestNormal;
        return true;
    }

    private static void EdgeSweep(Vector3 origin, Vector3 dir, float radius, Vector3 p, Vector3 q, ref float best, ref Vector3 bestNormal)
    {
        if (!RayCapsule(origin, dir, p, q, radius, out float te) || te >= best) return;
        best = te;
        var center = origin + dir * te;
        bestNormal = SafeNormalize(center - ClosestPointOnSegment(p, q, center), Vector3.UnitY);
    }

    private static bool InsideTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n)
    {
        const float tolerance = -1e-6f;
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= tolerance
            && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= tolerance
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= tolerance;
    }

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : fallback;
    }
}
