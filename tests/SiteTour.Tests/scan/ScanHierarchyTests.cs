using System.Numerics;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;
using SiteTour.Tests.Render;
using static SiteTour.Tests.Scan.ScanFixtures;

namespace SiteTour.Tests.Scan;

/// <summary>The hierarchy a build makes, and the surface any selection from it draws.</summary>
public sealed class ScanHierarchyTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Platform.Scan.Import.SourceMesh _source = Relief(96);
    private readonly ScanFile _file;

    public ScanHierarchyTests() => _file = Build(_folder, _source);

    public void Dispose()
    {
        _file.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Levels_cover_the_source_errors_grow_towards_the_top_and_spheres_hold_their_surface()
    {
        var clusters = _file.Clusters;
        Assert.Equal(_source.TriangleCount, clusters.Where(c => c.Level == 0).Sum(c => c.TriangleCount));
        Assert.True(_file.Groups.Count > 4, "several levels of groups");
        Assert.All(clusters, c => Assert.InRange(c.TriangleCount, 1, 1024));
        Assert.True(_file.TopClusters.Sum(c => clusters[c].TriangleCount) < _source.TriangleCount / 8, "the top level is coarse");
        for (int g = 0; g < _file.Groups.Count; g++)
        {
            var group = _file.Groups[g];
            for (int m = group.FirstMember; m < group.FirstMember + group.MemberCount; m++)
            {
                if (clusters[m].Source < 0) continue;
                var made = _file.Groups[clusters[m].Source];
                Assert.True(made.Error <= group.Error, $"group {g}: error {group.Error} below member {m}'s {made.Error}");
            }
            foreach (var mesh in _file.ReadClusters(group.FirstMember, group.MemberCount))
                Assert.All(mesh.Positions, p => Assert.True(Vector3.Distance(p, group.Center) <= group.Radius * 1.0001f + 1e-5f, $"group {g}: a member's vertex lies outside its sphere"));
        }
    }

    public static TheoryData<string, Vector3, float> Views => new()
    {
        // Where the eye is, and the pixels of error allowed: each cut mixes levels differently.
        { "far above", new Vector3(4, 60, 4), 1f },
        { "close to one corner", new Vector3(0.5f, 1.2f, 0.5f), 1f },
        { "low over the middle", new Vector3(4, 0.8f, 4), 2f },
        { "close, coarse threshold", new Vector3(7, 1f, 1), 20f },
        { "everywhere fine", new Vector3(4, 2, 4), 0.01f },
    };

    /// <summary>
    /// A drawn set is watertight when every edge inside the surface is shared by exactly two drawn triangles and
    /// the edges with one are exactly the source's outline: a crack between levels, a hole or a doubled patch breaks it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void Every_selection_draws_one_closed_surface_whatever_is_still_loading(string view, Vector3 eye, float pixels)
    {
        var viewpoint = new ScanViewpoint(eye, null, 700f, pixels);
        var selection = new ScanSelection(_file.Clusters, _file.Groups);
        selection.Select(viewpoint, new Residency());
        AssertWatertight(selection.Drawn, view);
        int levels = selection.Drawn.Select(c => _file.Clusters[c].Level).Distinct().Count();

        // Groups that would be refined arrive late: every second one of them is still missing.
        var missing = selection.Refined.Where((_, i) => i % 2 == 1).ToArray();
        selection.Select(viewpoint, new Residency(missing));
        AssertWatertight(selection.Drawn, view + ", half the groups late");
        if (missing.Length > 0) Assert.Contains(missing[0], selection.Wanted);
        if (view == "close to one corner") Assert.True(levels > 1, "a close view mixes levels");
    }

    private void AssertWatertight(IReadOnlyList<int> drawn, string view) => ScanFixtures.AssertWatertight(_file, drawn, _outline ??= Outline(_file), view);

    private HashSet<(Vector3, Vector3)>? _outline;
}
