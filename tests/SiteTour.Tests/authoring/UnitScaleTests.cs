/*
 * Runs the same scripted tour twice in a headless engine, once as written in metres and once
 * rewritten to another unit, and compares the camera results after scaling the metre ones. Run
 * rewrites the tour's JSON, writes the package's files, and only then creates the engine, stepping
 * it to stop 2 and on through the flight. The times in Script and the frame counts in Run belong
 * together, at 60 frames to a second.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using SiteTour.Desktop.Cli;
using SiteTour.Desktop.Hosting;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Authoring;

/// <summary>
/// The first tour of the guide written in centimetres and in feet (the model scaled, every position
/// multiplied, build.json naming the unit) frames what the metre tour frames, and the author's camera
/// flies the same distance in the same time.
/// </summary>
public partial class UnitScaleTests
{
    /// <summary>
    /// Nothing is pressed between 9.5, where Run reads the stop, and F2 at 10. W is released at
    /// 11.5, a second before the run ends at 12.5.
    /// </summary>
    private const string Script = """
        [ {"at": 1, "tap": "Start"}, {"at": 5, "tap": "Next"}, {"at": 9.5, "log": "--- at stop 2"},
          {"at": 10, "press": "F2"}, {"at": 10.5, "key": {"key": "W", "down": true}}, {"at": 11.5, "key": {"key": "W", "down": false}} ]
        """;

    public static TheoryData<string, float> Units => new() { { "cm", 100f }, { "ft", 1f / 0.3048f } };

    [Theory]
    [MemberData(nameof(Units))]
    public void APackageInAnotherUnitFramesTheSameViewAsInMetres(string unit, float unitsPerMetre)
    {
        var (metreStop, metreFlown) = Run(null, 1f);
        var (stop, flown) = Run(unit, unitsPerMetre);
        Assert.True(Vector3.Distance(metreStop.Position * unitsPerMetre, stop.Position) < 0.01f * unitsPerMetre, $"{metreStop.Position} m, {stop.Position} {unit}");
        // 0.99999 allows about half a degree of turn; the dot product keeps its sign, so both
        // quaternions must have the same one.
        Assert.True(Quaternion.Dot(metreStop.Rotation, stop.Rotation) > 0.99999f);
        Assert.True(Vector3.Distance(metreFlown * unitsPerMetre, flown) < 0.05f * unitsPerMetre, $"{metreFlown} m, {flown} {unit}");
        // Two cameras that never moved would pass the comparison above with zero distances.
        Assert.True(metreFlown.Length() > 5f, "the author's camera should have flown about 6 m");
    }

    /// <summary>The camera where stop 2 leaves it, and how far the author's camera flew after.</summary>
    private static ((Vector3 Position, Quaternion Rotation) Stop, Vector3 Flown) Run(string? unit, float factor)
    {
        using var package = PoseFinderTests.FirstTour();
        var tour = Path.Combine(package.Root, "scenes", "cubes.tour.json");
        var text = File.ReadAllText(tour);
        if (unit != null)
        {
            // With factor 100, [1, 2.5, -3] becomes [100, 250, -300]. The invariant culture keeps
            // the decimal point whatever the machine's locale.
            text = Positions().Replace(text, m => $"\"{m.Groups[1].Value}\": [{string.Join(", ", m.Groups[2].Value.Split(',').Select(v => (float.Parse(v, CultureInfo.InvariantCulture) * factor).ToString("R", CultureInfo.InvariantCulture)))}]");
            text = text.Replace("\"model\": \"models/Cubes.glb\"", $"\"model\": \"models/Cubes.glb\", \"scale\": [{F(factor)}, {F(factor)}, {F(factor)}]");
            package.Write("build.json", $$"""{"unit": "{{unit}}", "scenes": ["scenes/boot.scene.json", "scenes/cubes.tour.json"]}""");
        }
        File.WriteAllText(tour, text);
        package.Write("author.input.json", Script);
        var options = new Options { Headless = true, InputScript = Path.Combine(package.Root, "author.input.json"), Author = false };
        var (engine, error) = EngineFactory.Create(options, package.Root);
        Assert.True(engine != null, error);
        using (engine)
        {
            for (int i = 0; i < 9.5f * 60; i++) engine.RunFrame(Options.HeadlessFrameTime);
            var camera = engine.Render.MainCamera!.Transform;
            // Holds copies of the struct values, so the stop stays fixed while the transform moves
            // on.
            var stop = (camera.Position, camera.Rotation);
            for (int i = 0; i < 3 * 60; i++) engine.RunFrame(Options.HeadlessFrameTime);
            Assert.Equal(0, engine.Log.WarningCount + engine.Log.ErrorCount);
            return (stop, engine.Render.MainCamera!.Transform.Position - stop.Position);
        }
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    [GeneratedRegex("\"(position|lookAt)\": \\[([^\\]]*)\\]")]
    private static partial Regex Positions();
}
