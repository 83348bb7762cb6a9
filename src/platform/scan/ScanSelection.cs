using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan;

/// <summary>Whether a group's members are in memory (so the group can be refined into them).</summary>
public interface IScanResidency
{
    bool IsResident(int group);
}

/// <summary>
/// Where the model is seen from, in the model's own space: the eye, the view volume (null: no culling), how
/// many pixels a unit at unit distance covers on screen, and the error in pixels allowed.
/// </summary>
public readonly record struct ScanViewpoint(Vector3 Eye, ViewVolume? Volume, float PixelsPerUnit, float PixelError);

/// <summary>
/// Chooses each frame which clusters to draw. A group is refined (its finer members drawn in place of its
/// outputs) when its error, seen from the eye at the near side of its sphere, covers more than the allowed
/// pixels, it meets the view, every group its outputs belong to is refined (or out of view with too much error
/// to be drawn: it draws nothing either way), and its members are in memory. Groups are walked from the
/// coarse end, so that rule is settled before it is asked. A cluster is drawn
/// when its own group is refined (or it is on the top level) and the group that made it is not; so each part
/// of the surface is drawn from exactly one level, and two neighbouring parts drawn from different levels
/// still share their edge (the group edge both were made with is locked). Groups wanted but not in memory
/// are listed, coarsest first; while they load their outputs stay drawn, so nothing is ever missing. A group
/// refined in the last selection goes back only below four fifths of the threshold.
/// Selecting allocates nothing.
/// </summary>
public sealed class ScanSelection
{
    private const float Hysteresis = 0.8f;

    private readonly IReadOnlyList<ScanCluster> _clusters;
    private readonly IReadOnlyList<ScanGroup> _groups;
    private readonly bool[] _refined;
    // Refined, or out of view with too much error to be drawn: either way the groups below it may be refined.
    private readonly bool[] _open;
    private readonly List<int> _drawn;
    private readonly List<int> _wanted;
    private readonly List<int> _refinedList;
    // For each group, the groups its outputs belong to (groups of the next level up), as start offsets into one array.
    private readonly int[] _parentStart;
    private readonly int[] _parents;

    public ScanSelection(IReadOnlyList<ScanCluster> clusters, IReadOnlyList<ScanGroup> groups)
    {
        _clusters = clusters;
        _groups = groups;
        _refined = new bool[groups.Count];
        _open = new bool[groups.Count];
        _drawn = new List<int>(clusters.Count);
        _wanted = new List<int>(groups.Count);
        _refinedList = new List<int>(groups.Count);
        (_parentStart, _parents) = ParentsOf(clusters, groups.Count);
    }

    private static (int[], int[]) ParentsOf(IReadOnlyList<ScanCluster> clusters, int groupCount)
    {
        var lists = new List<int>?[groupCount];
        foreach (var c in clusters)
        {
            if (c.Source < 0 || c.Group < 0) continue;
            var list = lists[c.Source] ??= new List<int>(2);
            if (!list.Contains(c.Group)) list.Add(c.Group);
        }
        var start = new int[groupCount + 1];
        for (int g = 0; g < groupCount; g++) start[g + 1] = start[g] + (lists[g]?.Count ?? 0);
        var parents = new int[start[groupCount]];
        for (int g = 0; g < groupCount; g++) lists[g]?.CopyTo(parents, start[g]);
        return (start, parents);
    }

    /// <summary>Clusters to draw this frame, by index (those outside the view left out).</summary>
    public IReadOnlyList<int> Drawn => _drawn;

    /// <summary>Groups that would be refined if their members were in memory, coarsest first.</summary>
    public IReadOnlyList<int> Wanted => _wanted;

    /// <summary>Groups refined this frame: their members are in use.</summary>
    public IReadOnlyList<int> Refined => _refinedList;

    public bool IsRefined(int group) => _refined[group];

    public void Select(in ScanViewpoint view, IScanResidency residency)
    {
        _drawn.Clear();
        _wanted.Clear();
        _refinedList.Clear();
        for (int g = _groups.Count - 1; g >= 0; g--)
        {
            var group = _groups[g];
            // A group refined last frame stays so until its error falls a fifth below the threshold, so a camera
            // resting near the threshold does not swap levels back and forth.
            float allowed = _refined[g] ? view.PixelError * Hysteresis : view.PixelError;
            bool coarse = ParentsOpen(g) && ProjectedError(group, view) > allowed;
            bool inView = Meets(view.Volume, group.Center, group.Radius);
            bool want = coarse && inView;
            bool refined = want && residency.IsResident(g);
            if (want && !refined) _wanted.Add(g);
            _refined[g] = refined;
            // A group out of view draws neither its members nor its outputs; were it to hold back the groups
            // below it, a neighbour in view that shares an edge with it would stay at its coarse level.
            _open[g] = refined || (coarse && !inView);
            if (refined) _refinedList.Add(g);
        }
        for (int i = 0; i < _clusters.Count; i++)
        {
            var c = _clusters[i];
            if (c.Group >= 0 && !_refined[c.Group]) continue;
            if (c.Source >= 0 && _refined[c.Source]) continue;
            if (view.Volume != null && !view.Volume.Intersects(c.Box)) continue;
            _drawn.Add(i);
        }
    }

    private bool ParentsOpen(int group)
    {
        for (int i = _parentStart[group]; i < _parentStart[group + 1]; i++)
            if (!_open[_parents[i]]) return false;
        return true;
    }

    /// <summary>The group's error in pixels, seen from the nearest point of its sphere (inside it: always too much).</summary>
    public static float ProjectedError(ScanGroup group, in ScanViewpoint view)
    {
        float distance = Vector3.Distance(view.Eye, group.Center) - group.Radius;
        return distance <= 1e-6f ? float.PositiveInfinity : group.Error * view.PixelsPerUnit / distance;
    }

    private static bool Meets(ViewVolume? volume, Vector3 center, float radius) =>
        volume == null || volume.Intersects(new Bounds(center - new Vector3(radius), center + new Vector3(radius)));
}
