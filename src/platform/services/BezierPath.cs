using System.Numerics;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;

namespace SiteTour.Platform.Services;

/// <summary>One control point of a path, in the path object's space; handles are offsets from the point.</summary>
public sealed class BezierControlPoint
{
    public Vector3 position;

    /// <summary>Offset of the handle that shapes the curve arriving at this point.</summary>
    public Vector3 handleIn;

    /// <summary>Offset of the handle that shapes the curve leaving this point.</summary>
    public Vector3 handleOut;

    /// <summary>The path's up direction at this point (object space); zero means world up.</summary>
    public Vector3 up;
}

/// <summary>
/// A chain of cubic Bezier segments through <see cref="points"/> (closed back to the first when
/// <see cref="closed"/>), placed by its object's transform. Distances are world lengths along the curve,
/// measured with an arc-length table; queries fold a distance into the path by an <see cref="EndMode"/>.
/// The normal at a point is the path's up direction (authored per point, else world up) made
/// perpendicular to the direction of travel.
/// </summary>
public sealed class BezierPath : Component, ILoadValidation
{
    private const int SamplesPerSegment = 64;

    public List<BezierControlPoint> points = new();

    public bool closed;

    private readonly TransformStamp _stamp = new();
    private int _fingerprint;
    private float[] _table = Array.Empty<float>();
    private Vector3[] _world = Array.Empty<Vector3>();
    private Vector3[] _worldUp = Array.Empty<Vector3>();

    /// <summary>A path needs two points to have any length; a missing point entry is an authoring slip.</summary>
    public IEnumerable<string> Validate(Resources resources)
    {
        if (points == null) yield break;
        if (points.Any(p => p == null)) yield return "BezierPath has an empty entry in points";
        else if (points.Count < 2) yield return $"BezierPath needs at least 2 points, has {points.Count}";
    }

    /// <summary>World length of the whole path.</summary>
    public float Length
    {
        get
        {
            Refresh();
            return _table.Length == 0 ? 0f : _table[^1];
        }
    }

    // Control points as of the last refresh, without empty entries.
    private BezierControlPoint[] _live = Array.Empty<BezierControlPoint>();

    private int SegmentCount => _live.Length < 2 ? 0 : closed ? _live.Length : _live.Length - 1;

    /// <summary>The world position at distance <paramref name="distance"/> along the path.</summary>
    public Vector3 GetPointAtDistance(float distance, EndMode end = EndMode.Loop)
    {
        if (!Locate(distance, end, out int segment, out float t, out _)) return FallbackPoint();
        return Evaluate(segment, t);
    }

    /// <summary>The unit direction of travel at a distance (backwards on the return leg of <see cref="EndMode.Reverse"/>).</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndMode end = EndMode.Loop)
    {
        if (!Locate(distance, end, out int segment, out float t, out bool backwards)) return Transform.Forward;
        var d = Tangent(segment, t);
        return backwards ? -d : d;
    }

    /// <summary>The path's normal (its up direction, perpendicular to the direction of travel) at a distance.</summary>
    public Vector3 GetNormalAtDistance(float distance, EndMode end = EndMode.Loop)
    {
        if (!Locate(distance, end, out int segment, out float t, out _)) return Transform.Up;
        return Normal(segment, t, Tangent(segment, t));
    }

    /// <summary>The orientation that looks along the direction of travel at a distance, with its up axis along the path's normal.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndMode end = EndMode.Loop)
    {
        if (!Locate(distance, end, out int segment, out float t, out bool backwards)) return Transform.Rotation;
        var tangent = Tangent(segment, t);
        var normal = Normal(segment, t, tangent);
        return Rotations.LookRotation(backwards ? -tangent : tangent, normal);
    }

    /// <summary>Folds a distance into [0, Length] by the end mode; also says whether travel runs backwards there.</summary>
    public float FoldDistance(float distance, EndMode end, out bool backwards)
    {
        backwards = false;
        float length = Length;
        if (!(length > 0f) || !float.IsFinite(distance)) return 0f;
        switch (end)
        {
            case EndMode.Loop:
            {
                float m = distance % length;
                return m < 0f ? m + length : m;
            }
            case EndMode.Reverse:
            {
                float period = 2f * length;
                float m = distance % period;
                if (m < 0f) m += period;
                if (m <= length) return m;
                backwards = true;
                return period - m;
            }
            default:
                return System.Math.Clamp(distance, 0f, length);
        }
    }

    private Vector3 FallbackPoint()
    {
        Refresh();
        return _live.Length == 0 ? Transform.Position : _world[0];
    }

    private bool Locate(float distance, EndMode end, out int segment, out float t, out bool backwards)
    {
        segment = 0;
        t = 0f;
        float s = FoldDistance(distance, end, out backwards);
        if (SegmentCount == 0 || _table.Length < 2) return false;
        // Last sample whose distance does not exceed s.
        int lo = 0, hi = _table.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_table[mid] <= s) lo = mid; else hi = mid;
        }
        float span = _table[hi] - _table[lo];
        float f = span > 0f ? (s - _table[lo]) / span : 0f;
        float u = (lo + System.Math.Clamp(f, 0f, 1f)) / SamplesPerSegment;
        segment = System.Math.Min((int)u, SegmentCount - 1);
        t = System.Math.Clamp(u - segment, 0f, 1f);
        return true;
    }

    private void Controls(int segment, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3)
    {
        p0 = _world[4 * segment];
        p1 = _world[4 * segment + 1];
        p2 = _world[4 * segment + 2];
        p3 = _world[4 * segment + 3];
    }

    private Vector3 Evaluate(int segment, float t)
    {
        Controls(segment, out var p0, out var p1, out var p2, out var p3);
        float u = 1f - t;
        return p0 * (u * u * u) + p1 * (3f * u * u * t) + p2 * (3f * u * t * t) + p3 * (t * t * t);
    }

    private Vector3 Tangent(int segment, float t)
    {
        Controls(segment, out var p0, out var p1, out var p2, out var p3);
        float u = 1f - t;
        var d = (p1 - p0) * (3f * u * u) + (p2 - p1) * (6f * u * t) + (p3 - p2) * (3f * t * t);
        if (d.LengthSquared() < 1e-12f) d = p3 - p0;
        return Geometry.SafeNormalize(d, Transform.Forward);
    }

    private Vector3 Normal(int segment, float t, Vector3 tangent)
    {
        var up = Vector3.Lerp(_worldUp[segment], _worldUp[(segment + 1) % _worldUp.Length], t);
        var n = up - tangent * Vector3.Dot(up, tangent);
        if (n.LengthSquared() < 1e-10f)
        {
            // Travel straight along the up direction: any perpendicular will do; keep it steady.
            n = Vector3.Cross(tangent, Vector3.UnitX);
            if (n.LengthSquared() < 1e-10f) n = Vector3.Cross(tangent, Vector3.UnitZ);
        }
        return Vector3.Normalize(n);
    }

    private int Fingerprint()
    {
        points ??= new();
        var h = new HashCode();
        h.Add(closed);
        h.Add(points.Count);
        foreach (var p in points)
        {
            if (p == null) continue;
            h.Add(p.position);
            h.Add(p.handleIn);
            h.Add(p.handleOut);
            h.Add(p.up);
        }
        return h.ToHashCode();
    }

    private void Refresh()
    {
        int fingerprint = Fingerprint();
        if (_stamp.IsCurrent(Transform) && fingerprint == _fingerprint) return;
        _fingerprint = fingerprint;
        _live = points.Where(p => p != null).ToArray();
        _stamp.Capture(Transform);
        var m = Transform.WorldMatrix;
        int segments = SegmentCount;
        _world = new Vector3[System.Math.Max(4 * segments, _live.Length > 0 ? 1 : 0)];
        if (segments == 0 && _live.Length > 0) _world[0] = Vector3.Transform(_live[0].position, m);
        _worldUp = new Vector3[_live.Length];
        for (int i = 0; i < _live.Length; i++)
            _worldUp[i] = _live[i].up == Vector3.Zero ? Vector3.UnitY : Geometry.SafeNormalize(Vector3.TransformNormal(_live[i].up, m), Vector3.UnitY);
        for (int s = 0; s < segments; s++)
        {
            var a = _live[s];
            var b = _live[(s + 1) % _live.Length];
            _world[4 * s] = Vector3.Transform(a.position, m);
            _world[4 * s + 1] = Vector3.Transform(a.position + a.handleOut, m);
            _world[4 * s + 2] = Vector3.Transform(b.position + b.handleIn, m);
            _world[4 * s + 3] = Vector3.Transform(b.position, m);
        }
        _table = segments == 0 ? Array.Empty<float>() : new float[segments * SamplesPerSegment + 1];
        if (segments == 0) return;
        var previous = _world[0];
        for (int k = 1; k < _table.Length; k++)
        {
            int s = System.Math.Min((k - 1) / SamplesPerSegment, segments - 1);
            float t = (k - s * SamplesPerSegment) / (float)SamplesPerSegment;
            var p = Evaluate(s, t);
            _table[k] = _table[k - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
    }
}
