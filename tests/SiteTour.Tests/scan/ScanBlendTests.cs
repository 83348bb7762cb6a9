/*
 * Steps a level selection and its cross-fade through exact times on three clusters and compares
 * what is drawn as short text: cluster, + for arriving or - for leaving, then weight. Each test
 * makes its own strip, whose selection and blend carry state from one step to the next, so the
 * order of steps matters.
 */
using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;

namespace SiteTour.Tests.Scan;

/// <summary>The cross-fade between levels on a two-level strip: group 0 = {0, 1} simplified into the top cluster 2.</summary>
public class ScanBlendTests
{
    /// <summary>
    /// Source is the group a cluster was simplified from, -1 for full detail. The boxes of 0 and 1
    /// meet at x = 0, so a narrow view can hold just one of them.
    /// </summary>
    private static readonly ScanCluster[] Clusters =
    [
        Cluster(0, group: 0, source: -1, x: -1), Cluster(0, 0, -1, 1),
        Cluster(1, group: -1, source: 0, x: 0),
    ];

    private static readonly ScanGroup[] Groups = [new(0, 1f, Vector3.Zero, 2f, 0, 2)];

    private static readonly Vector3 Far = new(0, 0, -1000), Near = new(0, 0, -5);

    private static ScanCluster Cluster(int level, int group, int source, float x) =>
        new(level, group, source, 3, 1, 0, 0, new Bounds(new Vector3(x - 1, -1, -1), new Vector3(x + 1, 1, 1)));

    private sealed class Strip
    {
        public readonly ScanSelection Selection = new(Clusters, Groups);
        public ScanBlend Blend { get; init; } = new(Clusters);

        public string Step(Vector3 eye, float seconds, ViewVolume? volume = null)
        {
            // The selection must run first, because the blend reads its result. No group is
            // missing here, so loading never holds a level back.
            Selection.Select(new ScanViewpoint(eye, volume, 100f, 1f), new ScanFixtures.Residency());
            Blend.Update(Selection, volume, seconds);
            return string.Join(" ", Blend.Drawn.Select(e => FormattableString.Invariant($"{e.Cluster}{(e.Outgoing ? "-" : "+")}{e.Weight:0.##}")));
        }
    }

    [Fact]
    public void A_change_of_level_draws_both_levels_with_complementary_weights_until_it_ends()
    {
        var strip = new Strip { Blend = { Seconds = 0.25f } };
        Assert.Equal("2+1", strip.Step(Far, 0.1f)); // the first view appears at once
        // 0.1 s of a 0.25 s fade is 0.4, which leaves 0.6 for the old level.
        Assert.Equal("0+0.4 1+0.4 2-0.6", strip.Step(Near, 0.1f));
        Assert.Empty(strip.Blend.Held); // the top level is always in memory
        Assert.Equal("0+0.8 1+0.8 2-0.2", strip.Step(Near, 0.1f));
        Assert.Equal("0+1 1+1", strip.Step(Near, 0.1f));
        // Back out, turning round half-way: the weights still add to one, and the fine level's data is held.
        Assert.Equal("0-0.6 1-0.6 2+0.4", strip.Step(Far, 0.1f));
        Assert.Equal([0], strip.Blend.Held.Distinct());
        // The fine level stood at 0.6 and 0.05 s adds 0.2, so a reversed fade continues from its
        // current weights.
        Assert.Equal("0+0.8 1+0.8 2-0.2", strip.Step(Near, 0.05f));
        Assert.Equal("0+1 1+1", strip.Step(Near, 1f));
        Assert.Empty(strip.Blend.Held);
    }

    [Fact]
    public void With_no_blend_time_levels_swap_at_once()
    {
        var strip = new Strip { Blend = { Seconds = 0f } };
        strip.Step(Far, 0.1f);
        Assert.Equal("0+1 1+1", strip.Step(Near, 0.1f));
    }

    [Fact]
    public void Clusters_entering_the_view_do_not_fade_in()
    {
        // A camera at x = -1.5 looking along +z sees cluster 0 only (the eye is near, so group 0 is refined).
        var eye = new Vector3(-1.5f, 0, -5);
        // With a half angle of 0.1 radians the view reaches about 0.6 sideways at z = 1, so it
        // ends near x = -0.9, short of cluster 1.
        var look = ViewVolume.FromMatrix(Matrix4x4.CreateLookAtLeftHanded(eye, new Vector3(-1.5f, 0, 10), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(0.2f, 1f, 0.1f, 100f));
        var strip = new Strip();
        Assert.Equal("0+1", strip.Step(eye, 0.1f, look));
        Assert.Equal("0+1", strip.Step(eye, 1f, look));
        Assert.Equal("0+1 1+1", strip.Step(eye, 0.02f, null));
    }

    [Fact]
    public void A_view_at_rest_blends_without_allocating()
    {
        var strip = new Strip();
        var residency = new ScanFixtures.Residency();
        strip.Step(Far, 0.1f);
        strip.Step(Near, 0.1f);
        var view = new ScanViewpoint(Near, null, 100f, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // Step is bypassed because it allocates a residency and a string itself.
            strip.Selection.Select(view, residency);
            strip.Blend.Update(strip.Selection, null, 0.02f);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.All(strip.Blend.Drawn, e => Assert.Equal(1f, e.Weight));
    }
}
