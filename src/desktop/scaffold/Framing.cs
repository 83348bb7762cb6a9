using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Desktop.Scaffold;

/// <summary>
/// Where a new package's cameras stand, worked out from the model's bounds: four stops round it (front,
/// right, back, left) that each frame the whole model, a start above and behind the first, a closed rail
/// round it outside its footprint with a point of interest at each side.
/// </summary>
public sealed class Framing
{
    public const float FieldOfView = 50f;
    private const int RailPoints = 8;

    private readonly float _unitsPerMetre;

    public Framing(Bounds model, float unitsPerMetre)
    {
        _unitsPerMetre = unitsPerMetre;
        Center = model.Center;
        Radius = MathF.Max(model.Size.Length() / 2f, 1e-3f);
        // Far enough that a sphere round the model fills the narrower view angle.
        Distance = Radius / MathF.Sin(FieldOfView / 2f * MathF.PI / 180f);
        var footprint = MathF.Sqrt(model.Extents.X * model.Extents.X + model.Extents.Z * model.Extents.Z);
        RailRadius = MathF.Max(footprint * 1.4f, Radius * 0.5f);
    }

    public Vector3 Center { get; }

    public float Radius { get; }

    public float Distance { get; }

    public float RailRadius { get; }

    /// <summary>The start: higher and further back than the first stop, seeing all of it.</summary>
    public Vector3 Start => Center + new Vector3(0f, 0.9f * Radius, -1.3f * Distance);

    /// <summary>A far plane that holds the whole model from anywhere a camera of these tours stands, and no nearer than the default 1000 m.</summary>
    public float FarPlane => RoundUp(MathF.Max(2f * (1.3f * Distance + Radius), 1000f * _unitsPerMetre));

    /// <summary>The stops' viewpoints, each looking at <see cref="Center"/>.</summary>
    public IReadOnlyList<Vector3> Stops => new[]
    {
        Center + new Vector3(0f, 0.35f * Radius, -Distance),
        Center + new Vector3(Distance, 0.35f * Radius, 0f),
        Center + new Vector3(0f, 0.35f * Radius, Distance),
        Center + new Vector3(-Distance, 0.35f * Radius, 0f),
    };

    /// <summary>The rail's points, from the front round to the right.</summary>
    public IReadOnlyList<Vector3> Rail =>
        Enumerable.Range(0, RailPoints).Select(i =>
        {
            float angle = i * 2f * MathF.PI / RailPoints;
            return Center + new Vector3(MathF.Sin(angle) * RailRadius, 0.2f * Radius, -MathF.Cos(angle) * RailRadius);
        }).ToList();

    /// <summary>A point of interest at every other rail point: its viewpoint a little inside the rail, its volume round the rail there.</summary>
    public IReadOnlyList<(Vector3 Position, Vector3 VolumeCenter, float VolumeSize)> Points =>
        Rail.Where((_, i) => i % 2 == 0).Select(rail =>
        {
            var viewpoint = Vector3.Lerp(rail, Center with { Y = rail.Y }, 0.12f);
            var offset = rail - viewpoint;
            return (viewpoint, offset, 2f * offset.Length() + 0.3f * RailRadius);
        }).ToList();

    /// <summary>The length of the rail (a circle), for a speed that rides round it in about <paramref name="seconds"/> at 60 frames a second.</summary>
    public float RailSpeed(float seconds) => 2f * MathF.PI * RailRadius / (seconds * 60f);

    /// <summary>Two significant figures up: 1234 becomes 1300.</summary>
    public static float RoundUp(float v)
    {
        if (v <= 0f) return v;
        float step = MathF.Pow(10f, MathF.Floor(MathF.Log10(v)) - 1f);
        return MathF.Ceiling(v / step) * step;
    }
}
