using System.Globalization;
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Services;

namespace SiteTour.App.Tour;

/// <summary>
/// A point of interest opens its card when the rail camera enters its trigger volume; a volume the rail
/// never passes through opens nothing, ever, and says nothing. Warned at the line of the volume, with how
/// near the rail comes.
/// </summary>
public sealed class RailVolumeCheck : IPackageCheck
{
    // Samples along the rail: dense enough that a volume a camera's width across is not stepped over.
    private const int SamplesPerUnit = 4;
    private const int MaxSamples = 20000;

    private readonly List<string> _problems = new();

    public void SceneBuilt(Engine engine, IReadOnlyList<(Component Component, JsonSourceNode Node)> authored)
    {
        var rails = authored.Select(a => a.Component).OfType<CameraRails>().FirstOrDefault(r => r.railPath is { } p && p.points.Count >= 2);
        if (rails?.railPath is not { } path) return;
        float radius = rails.SceneObject.GetComponent<SphereCollider>() is { } sphere ? sphere.radius * MaxScale(sphere.Transform) : 0f;
        var samples = Samples(path);
        var volumes = new List<(BoxCollider Box, JsonSourceNode Node)>();
        foreach (var (component, node) in authored)
        {
            if (component is not BoxCollider { isTrigger: true } box || box.SceneObject.GetComponent<PoInterest>() == null) continue;
            volumes.Add((box, node));
            var (inside, nearest) = Nearest(box, samples, radius);
            if (inside) continue;
            _problems.Add(IPackageCheck.At(node, IPackageCheck.Warning +
                $"the rail never passes through the volume of '{box.SceneObject.Name}', so its card never opens: the rail comes within {F(nearest)} of it; " +
                "move the volume's \"center\" toward the rail or make its \"size\" larger"));
        }
        WarnOverlaps(volumes, samples, radius);
    }

    /// <summary>
    /// Two volumes that share a stretch of the rail: the camera still inside the first when it reaches the
    /// second may never enter it, and that point's card never opens. Warned at the later one, once a pair.
    /// </summary>
    private void WarnOverlaps(List<(BoxCollider Box, JsonSourceNode Node)> volumes, Vector3[] samples, float radius)
    {
        var warned = new HashSet<(int, int)>();
        foreach (var sample in samples)
            for (int i = 0; i < volumes.Count; i++)
            {
                if (!Touches(volumes[i].Box, sample, radius)) continue;
                for (int j = i + 1; j < volumes.Count; j++)
                    if (Touches(volumes[j].Box, sample, radius) && warned.Add((i, j)))
                        _problems.Add(IPackageCheck.At(volumes[j].Node, IPackageCheck.Warning +
                            $"the volumes of '{volumes[i].Box.SceneObject.Name}' and '{volumes[j].Box.SceneObject.Name}' share a stretch of the rail: " +
                            "the camera may stay inside one and never enter the other; make them smaller or move them apart"));
            }
    }

    private static bool Touches(BoxCollider box, Vector3 sample, float radius)
    {
        var local = box.Transform.InverseTransformPoint(sample) - box.center;
        var outside = Vector3.Max(Vector3.Abs(local) - box.size / 2f, Vector3.Zero);
        return outside.Length() * MaxScale(box.Transform) <= radius;
    }

    public IEnumerable<string> Problems() => _problems;

    private static Vector3[] Samples(BezierPath path)
    {
        float length = path.Length;
        int count = Math.Clamp((int)(length * SamplesPerUnit), 64, MaxSamples);
        var samples = new Vector3[count + 1];
        for (int i = 0; i <= count; i++) samples[i] = path.GetPointAtDistance(length * i / count, path.closed ? EndMode.Loop : EndMode.Stop);
        return samples;
    }

    /// <summary>Whether the camera's sphere on some sample touches the box, else how far the nearest sample stays from it.</summary>
    private static (bool Inside, float Distance) Nearest(BoxCollider box, Vector3[] samples, float radius)
    {
        var t = box.Transform;
        var half = box.size / 2f;
        float scale = MaxScale(t);
        float best = float.PositiveInfinity;
        foreach (var sample in samples)
        {
            var local = t.InverseTransformPoint(sample) - box.center;
            var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
            float distance = outside.Length() * scale;
            if (distance <= radius) return (true, 0f);
            best = MathF.Min(best, distance);
        }
        return (false, best);
    }

    private static float MaxScale(Transform t)
    {
        var s = Vector3.Abs(t.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
