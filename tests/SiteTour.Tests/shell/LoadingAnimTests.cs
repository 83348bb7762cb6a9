using SiteTour.App.Shell;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tools;

namespace SiteTour.Tests.Shell;

public class LoadingAnimTests
{
    private static (ShellFixture F, LoadingAnim Anim) Indicator(string folder, string prefix, int frames)
    {
        var f = new ShellFixture();
        f.Engine.Resources.ContentRoot = GeneratedContent.ContentRoot;
        var anim = f.Create<LoadingAnim>("Loader", a =>
        {
            a.SceneObject.AddComponent<RawImage>();
            a.folderName = folder;
            a.imageSequenceName = prefix;
            a.numberOfFrames = frames;
        });
        return (f, anim);
    }

    /// <summary>The frame numbers (from 0) at which the picture number changed, and the numbers shown, over <paramref name="frames"/> frames.</summary>
    private static (List<int> StepFrames, List<int> Numbers) Watch(ShellFixture f, LoadingAnim anim, int frames)
    {
        var steps = new List<int>();
        var numbers = new List<int> { anim.frameCounter };
        int last = anim.frameCounter;
        for (int i = 0; i < frames; i++)
        {
            f.Run();
            if (anim.frameCounter == last) continue;
            steps.Add(i);
            numbers.Add(anim.frameCounter);
            last = anim.frameCounter;
        }
        return (steps, numbers);
    }

    [Fact]
    public void TheDemoSequenceLoopsThroughTwelvePicturesEveryFourthFrameAtSixtyPerSecond()
    {
        var (f, anim) = Indicator("loader", "spinner", 12);
        using var _ = f;
        var (steps, numbers) = Watch(f, anim, 60);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1, 2 }, numbers.Take(15));
        // The first wait starts in the first frame; every later one in the frame after the step before.
        Assert.Equal(3, steps[0]);
        Assert.All(steps.Zip(steps.Skip(1)), pair => Assert.Equal(4, pair.Second - pair.First));
        // The picture reaches the interface in the every-frame step after the step.
        Assert.Equal("loader/spinner" + anim.frameCounter.ToString("D5"), anim.texture!.Path);
        f.Run();
        Assert.Same(anim.texture, anim.GetComponent<RawImage>()!.Texture);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("error"));
    }

    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0, 1, 2, 0 }, 3)]   // each missing picture is reported once, the loop goes on
    [InlineData(1, new[] { 0, 0, 0, 0 }, 1)]
    [InlineData(0, new[] { 0, 0, 0, 0 }, 2)]            // no pictures: picture 0 (missing) and one error saying so
    public void MissingPicturesAndShortSequences(int frames, int[] expected, int errors)
    {
        var (f, anim) = Indicator("nowhere", "none", frames);
        using var _ = f;
        var shown = new List<int> { anim.frameCounter };
        while (shown.Count < expected.Length)
        {
            f.Run(4);
            shown.Add(anim.frameCounter);
        }
        Assert.Equal(expected, shown);
        Assert.Null(anim.texture);
        Assert.Equal(errors, f.Log.Count(l => l.StartsWith("error")));
    }
}
