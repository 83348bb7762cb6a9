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
}
