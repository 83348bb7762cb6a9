using System.Globalization;
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>A real equirectangular panorama drawn as the sky: no line where its edges meet, no pinch at its poles.</summary>
[Collection(WindowCollection.Name)]
public class PanoramaSkyWindowTests
{
    private static Picture Shoot(TempFolder folder, int scene)
    {
        var package = Path.Combine(Sitetour.RepoRoot, "tests", "fixtures", "panorama");
        var shot = folder.File("shot.png");
        var log = folder.File("run.log");
        var r = Sitetour.Run(["--content", package, "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", "5", "--screenshot", shot, "--log", log]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.DoesNotContain("error: ", File.ReadAllText(log));
        return Picture.Load(shot);
    }

    /// <summary>Mean colour difference between neighbouring columns (or rows) at each position across the middle band.</summary>
    private static double[] Steps(Picture p, bool columns)
    {
        int n = columns ? p.Width : p.Height, across = columns ? p.Height : p.Width;
        var steps = new double[n - 1];
        for (int i = 0; i < n - 1; i++)
        {
            double sum = 0;
            for (int j = across / 4; j < across * 3 / 4; j++)
            {
                var a = columns ? p[i, j] : p[j, i];
                var b = columns ? p[i + 1, j] : p[j, i + 1];
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
            steps[i] = sum / (across / 2);
        }
        return steps;
    }

    [WindowTheory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(2, false)]
    public void TheMiddleOfTheViewHasNoLineSharperThanThePictureAroundIt(int scene, bool columns)
    {
        using var folder = new TempFolder();
        var picture = Shoot(folder, scene);
        Assert.True(picture.ColourCount(0, 0, 1, 1) > 40, "the sky shows no picture");
        var steps = Steps(picture, columns);
        int middle = steps.Length / 2;
        double atMiddle = steps.Skip(middle - 2).Take(4).Max();
        var around = steps.Skip(middle - 120).Take(240).OrderBy(s => s).ToArray();
        double typical = around[around.Length * 3 / 4];
        // A seam (edges meeting) or a pinch (the pole's fan of stretched texels) makes a line through the
        // middle several times sharper than the picture's own detail.
        Assert.True(atMiddle <= Math.Max(3 * typical, 6), $"a line through the middle: step {atMiddle:0.0} against a typical {typical:0.0}");
    }

    /// <summary>Mean colour change to the right and downward neighbours over a square of side 2r about (cx, cy).</summary>
    private static double Detail(Picture p, int cx, int cy, int r)
    {
        double sum = 0;
        for (int y = cy - r; y < cy + r; y++)
            for (int x = cx - r; x < cx + r; x++)
            {
                var a = p[x, y];
                var right = p[x + 1, y];
                var below = p[x, y + 1];
                sum += Math.Abs(a.R - right.R) + Math.Abs(a.G - right.G) + Math.Abs(a.B - right.B)
                     + Math.Abs(a.R - below.R) + Math.Abs(a.G - below.G) + Math.Abs(a.B - below.B);
            }
        return sum / (4.0 * r * r);
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WhereTheEdgesMeetOrThePoleIsThePictureIsNoBusierThanAroundIt(int scene)
    {
        // The wrap column or the pole is at the view's centre. A short line or a small knot there (a
        // smaller level of detail chosen where the picture's coordinates jump, a fan of stretched texels)
        // hardly shows in a whole column's mean but stands out in a small square about the centre.
        // Upright, the wrap falls between two columns of the GPU's 2x2 pixel blocks, where a jump of the
        // coordinates cannot change the level of detail; scene 3 looks a little up into the smooth sky and
        // rolls the view, so the wrap crosses the blocks at every offset, as it does for a visitor who has
        // turned (a level-of-detail seam there was measured at 5.7 against a typical 0.9).
        using var folder = new TempFolder();
        var picture = Shoot(folder, scene);
        const int r = 16;
        int cx = picture.Width / 2, cy = picture.Height / 2;
        double centre = Detail(picture, cx, cy, r);
        var around = new List<double>();
        foreach (int dy in new[] { -3, 0, 3 })
            foreach (int dx in new[] { -3, 0, 3 })
                if (dx != 0 || dy != 0) around.Add(Detail(picture, cx + dx * r, cy + dy * r, r));
        double typical = around.OrderBy(d => d).ElementAt(around.Count / 2);
        Assert.True(centre <= Math.Max(2.5 * typical, 3), $"the centre is busier than around it: {centre:0.00} against a typical {typical:0.00} ({string.Join(", ", around.Select(a => a.ToString("0.00", CultureInfo.InvariantCulture)))})");
    }
}
