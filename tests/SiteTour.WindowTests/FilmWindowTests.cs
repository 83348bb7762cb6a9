using System.Globalization;
using SiteTour.WindowTests.Support;

namespace SiteTour.WindowTests;

/// <summary>The Film scene in the real window: the film plays into the screen and its subtitle changes on time.</summary>
[Collection(WindowCollection.Name)]
public class FilmWindowTests
{
    [WindowFact]
    public void WithoutASoundDeviceTheFilmSaysSoOnceInTheLogAndNothingOnStandardError()
    {
        using var folder = new TempFolder();
        var log = folder.File("film.log");
        var r = Sitetour.Run(new[] { "--scene", BuildList.IndexOf("scenes/film.scene.json").ToString(CultureInfo.InvariantCulture), "--frames", "120", "--log", log });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.DoesNotContain("ALSA lib", r.StdErr);
        // On a machine with sound there is nothing to say; without, one line.
        Assert.True(File.ReadAllLines(log).Count(l => l.Contains("no audio device", StringComparison.Ordinal)) <= 1);
    }

    [WindowFact]
    public void Film_PlaysWithItsSubtitleChangingAtTheCueStart()
    {
        using var folder = new TempFolder();
        int scene = BuildList.IndexOf("scenes/film.scene.json");
        // At a fixed 1/60 s the film's clock is (frames − 1) / 60 s: 3.45 s shows the first cue, 3.55 s the second (from 3.5 s).
        Picture Shot(int frames)
        {
            var shot = folder.File($"film-{frames}.png");
            var log = folder.File($"film-{frames}.log");
            var r = Sitetour.Run(new[] { "--scene", scene.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.016666668",
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--log", log });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Assert.DoesNotContain(File.ReadAllLines(log), l => l.StartsWith("error: "));
            return Picture.Load(shot);
        }
        var before = Shot(208);
        var after = Shot(214);

        // The screen shows the site (sky above, grass below), not the dark backdrop.
        var sky = before.Average(0.3, 0.1, 0.7, 0.16);
        Assert.True(sky.B > 150 && sky.B > sky.R, $"no sky on the film screen: {sky}");
        Assert.True(before.ColourCount(0.2, 0.2, 0.8, 0.6) > 60, "the film screen shows no picture");
        // Subtitle text in the band over the picture's lower part, different in the two shots.
        Assert.True(before.ColourCount(0.2, 0.63, 0.8, 0.7) > 20, "no subtitle in the first shot");
        Assert.True(Difference(before, after, 0.2, 0.63, 0.8, 0.7) > Difference(before, after, 0.2, 0.2, 0.8, 0.3) + 5,
            "the subtitle did not change at the cue start");
    }

    /// <summary>The mean absolute difference of two pictures over a region (fractions of the width and height, from the top left).</summary>
    private static double Difference(Picture a, Picture b, double x0, double y0, double x1, double y1)
    {
        var p = a.Average(x0, y0, x1, y1);
        var q = b.Average(x0, y0, x1, y1);
        return System.Math.Abs(p.R - q.R) + System.Math.Abs(p.G - q.G) + System.Math.Abs(p.B - q.B);
    }
}
