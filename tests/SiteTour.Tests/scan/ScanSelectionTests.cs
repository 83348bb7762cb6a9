using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;

namespace SiteTour.Tests.Scan;

/// <summary>The selection on a hand-made hierarchy whose answer can be read off the table.</summary>
public class ScanSelectionTests
{
    // Two halves of a strip, 20 units apart along x, each of two finest clusters:
    //   group 0 = {0, 1} -> 4 (left half, error 0.1)    group 1 = {2, 3} -> 5 (right half, error 0.1)
    //   group 2 = {4, 5} -> 6 (the top, error 1)
    private static readonly ScanCluster[] Clusters =
    [
        Cluster(0, group: 0, source: -1, x: -11), Cluster(0, 0, -1, -9), Cluster(0, 1, -1, 9), Cluster(0, 1, -1, 11),
        Cluster(1, group: 2, source: 0, x: -10), Cluster(1, 2, 1, 10),
        Cluster(2, group: -1, source: 2, x: 0),
    ];

    private static readonly ScanGroup[] Groups =
    [
        new(0, 0.1f, new Vector3(-10, 0, 0), 2f, 0, 2),
        new(0, 0.1f, new Vector3(10, 0, 0), 2f, 2, 2),
        new(1, 1f, Vector3.Zero, 12f, 4, 2),
    ];

    private static ScanCluster Cluster(int level, int group, int source, float x) =>
        new(level, group, source, 3, 1, 0, 0, new Bounds(new Vector3(x - 1, -1, -1), new Vector3(x + 1, 1, 1)));

    public static TheoryData<string, Vector3, float, int[], int[], int[]> Cases => new()
    {
        // eye, pixels allowed, groups not in memory -> clusters drawn, groups asked for
        { "far: the top alone", new Vector3(0, 0, -1000), 1f, [], [6], [] },
        { "middle distance: both halves one level down", new Vector3(0, 0, -50), 1f, [], [4, 5], [] },
        { "near the left half: its finest clusters, the right one level down", new Vector3(-10, 0, -5), 1f, [], [0, 1, 5], [] },
        { "near the left half with a coarse threshold", new Vector3(-10, 0, -5), 50f, [], [4, 5], [] },
        { "left half still loading: its coarser cluster stays", new Vector3(-10, 0, -5), 1f, [0], [4, 5], [0] },
        { "top group still loading: nothing finer is even asked for", new Vector3(-10, 0, -5), 1f, [2], [6], [2] },
        { "inside the top sphere: refined whatever the error", new Vector3(0, 0, 0), 1e6f, [], [4, 5], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Selects_the_expected_clusters(string view, Vector3 eye, float pixels, int[] missing, int[] drawn, int[] wanted)
    {
        var selection = new ScanSelection(Clusters, Groups);
        selection.Select(new ScanViewpoint(eye, null, 100f, pixels), new ScanFixtures.Residency(missing));
        Assert.True(drawn.SequenceEqual(selection.Drawn), $"{view}: drew {string.Join(", ", selection.Drawn)}");
        Assert.Equal(wanted, selection.Wanted);
    }

    [Fact]
    public void Clusters_outside_the_view_are_left_out_and_their_groups_stay_coarse()
    {
        // A camera at x = -10 looking along +z sees the left half only.
        var view = Matrix4x4.CreateLookAtLeftHanded(new Vector3(-10, 0, -5), new Vector3(-10, 0, 10), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(0.5f, 1f, 0.1f, 100f);
        var selection = new ScanSelection(Clusters, Groups);
        selection.Select(new ScanViewpoint(new Vector3(-10, 0, -5), ViewVolume.FromMatrix(view), 100f, 1f), new ScanFixtures.Residency());
        Assert.Equal([0, 1], selection.Drawn);
        Assert.False(selection.IsRefined(1));
    }

    [Fact]
    public void A_group_out_of_view_does_not_hold_a_neighbour_in_view_at_its_coarse_level()
    {
        // Group 0 = {0, 1} made clusters 2 and 4, which went to different groups: 1 = {2, 3} -> 6 on the left
        // and 2 = {4, 5} -> 7, mostly on the right. The view sees x < -2.7 only: group 2 lies outside it.
        ScanCluster[] clusters =
        [
            Cluster(0, group: 0, source: -1, x: -3), Cluster(0, 0, -1, -1),
            Cluster(1, group: 1, source: 0, x: -3), Cluster(0, 1, -1, -9),
            Cluster(1, group: 2, source: 0, x: -1), Cluster(0, 2, -1, 9),
            Cluster(2, group: -1, source: 1, x: -6), Cluster(2, -1, 2, 4),
        ];
        ScanGroup[] groups =
        [
            new(0, 1f, new Vector3(-2, 0, 0), 2.5f, 0, 2),
            new(1, 2f, new Vector3(-6, 0, 0), 4.5f, 2, 2),
            new(1, 2f, new Vector3(4, 0, 0), 6.5f, 4, 2),
        ];
        var eye = new Vector3(-7, 0, -10);
        var left = ViewVolume.FromMatrix(Matrix4x4.CreateTranslation(0, 0, 10) * Matrix4x4.CreateOrthographicOffCenterLeftHanded(-12f, -2.7f, -5f, 5f, 0.1f, 30f));
        var selection = new ScanSelection(clusters, groups);
        selection.Select(new ScanViewpoint(eye, left, 100f, 1f), new ScanFixtures.Residency());
        // The finest clusters on the left, as the same view draws them with nothing culled.
        Assert.Equal([0, 3], selection.Drawn);
        Assert.False(selection.IsRefined(2));
        selection.Select(new ScanViewpoint(eye, left, 100f, 1f), new ScanFixtures.Residency(0));
        Assert.Equal([2, 3], selection.Drawn);
        Assert.Equal([0], selection.Wanted);
    }

    [Fact]
    public void A_group_near_the_threshold_keeps_its_level_until_its_error_falls_well_below()
    {
        // The top group's error seen from z = -96 is 100 / (96 - 12) = 1.19 px: refined at a 1.1 px threshold,
        // kept at 1.25 (above four fifths of it), given up at 1.6.
        var selection = new ScanSelection(Clusters, Groups);
        var residency = new ScanFixtures.Residency();
        var eye = new Vector3(0, 0, -96);
        selection.Select(new ScanViewpoint(eye, null, 100f, 1.1f), residency);
        Assert.True(selection.IsRefined(2));
        selection.Select(new ScanViewpoint(eye, null, 100f, 1.25f), residency);
        Assert.True(selection.IsRefined(2));
        selection.Select(new ScanViewpoint(eye, null, 100f, 1.6f), residency);
        Assert.False(selection.IsRefined(2));
        Assert.Equal([6], selection.Drawn);
    }
}
