using SiteTour.Fuzz;

namespace SiteTour.Tests.Fuzz;

/// <summary>One copy of the demo package for every short fuzz pass.</summary>
public sealed class FuzzSandbox : IDisposable
{
    internal Sandbox Sandbox { get; } = new(RepositoryRoot.Find());

    public void Dispose() => Sandbox.Dispose();
}

/// <summary>
/// A short, fixed-seed pass of the fuzz project over every reader: each mutated input must come back
/// read or clearly refused, within the time and memory budget. The long pass is in bench/README.md.
/// </summary>
public sealed class FuzzShortPassTests(FuzzSandbox fixture) : IClassFixture<FuzzSandbox>
{
    public static TheoryData<string, int> Readers => new()
    {
        { "scenes", 200 },
        { "build list", 400 },
        { "clips", 400 },
        { "controllers", 400 },
        { "materials", 400 },
        { "input scripts", 400 },
        { "pictures", 3000 },
        { "glTF", 200 },
        { "videos", 400 },
        { "subtitles", 400 },
        { "articles", 400 },
        { "sounds", 3000 },
        { "PLY scans", 1000 },
        { "OBJ scans", 400 },
        { "multiresolution models", 1000 },
        { "templates", 200 },
        { "tour files", 100 },
        { "language files", 400 },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void MutatedInputsAreReadOrRefusedWithinBudget(string name, int inputs)
    {
        var reader = Assert.Single(FuzzReader.All, r => r.Name == name);
        // The tests share the machine with each other: the time budget here only has to catch a hang or a
        // crawl, so it is wider than the long pass's second; the memory budget is the same.
        var report = FuzzPass.Run(reader, fixture.Sandbox, inputs, seed: 20261224, FuzzBudget.Default with { Time = TimeSpan.FromSeconds(5) });
        Assert.Equal(inputs, report.Inputs);
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures.Take(10)));
        Assert.True(report.Accepted > 0, "no input was read at all, not even the seeds");
    }

    [Fact]
    public void EveryReaderHasAShortPass() =>
        Assert.Equal(FuzzReader.All.Select(r => r.Name).Order(), Readers.Select(r => (string)r[0]).Order());

    /// <summary>The inputs that once broke a reader: each is refused within a second and 100 MB.</summary>
    [Theory]
    [InlineData("hang-truncated-app0.jpg", "pictures")]
    [InlineData("hang-interlaced-long-chunk.png", "pictures")]
    [InlineData("huge-declared-size.png", "pictures")]
    [InlineData("long-key.build.json", "build list")]
    [InlineData("comma-key-names.input.json", "input scripts")]
    [InlineData("invalid-utf8.material.json", "materials")]
    public void EachKnownBadInputIsRefusedWithinBudget(string file, string readerName)
    {
        var reader = Assert.Single(FuzzReader.All, r => r.Name == readerName);
        var report = FuzzPass.Run(reader with { Seeds = _ => new[] { Render.TestFiles.Fixture("bad-input/" + file) } }, fixture.Sandbox, 1, 1,
                                  new FuzzBudget(TimeSpan.FromSeconds(1), 100L << 20));
        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.Equal(1, report.Refused);
    }
}
