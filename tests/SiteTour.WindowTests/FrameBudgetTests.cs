using SiteTour.Backend.Rendering;

namespace SiteTour.WindowTests;

/// <summary>The automatic edge filter's budget check: one decision, after loading, on the typical frame's work.</summary>
public class FrameBudgetTests
{
    [Theory]
    [InlineData(0.0120, 0.0120, false)] // work well inside 1/60 s
    [InlineData(0.2000, 0.0160, false)] // slow loading frames are not held against it
    [InlineData(0.0120, 0.0172, true)]  // 58 fps of work: over, though a frame paced to 60 Hz comes in about this late
    [InlineData(0.0170, 0.0250, true)]  // 40 frames per second once settled
    public void DecidesOnceOnTheSettledFrames(double loading, double settled, bool over)
    {
        var budget = new FrameBudget(1.0 / 60.0);
        int decidedAt = 0;
        for (int frame = 1; frame <= 400; frame++)
        {
            // A few stalls among the settled frames (a hiccup of the machine) do not decide it either way.
            double t = frame <= 90 ? loading : frame % 10 == 0 ? 0.1 : settled;
            if (budget.Add(t)) decidedAt = frame;
        }
        Assert.Equal(210, decidedAt);
        Assert.Equal(over, budget.OverBudget);
    }
}
