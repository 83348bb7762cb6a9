namespace SiteTour.Backend.Rendering;

/// <summary>
/// Watches frame times to tell whether an optional cost fits the frame budget: after a warm-up (loading,
/// first uploads), the median of a window of frames is compared with the budget once. A single decision,
/// so the picture never flickers between two looks.
/// </summary>
public sealed class FrameBudget
{
    private const int WarmUpFrames = 90;
    private const int WindowFrames = 120;
    // Frames paced to the display come in just over the budget; only clearly longer ones count as over it.
    private const double Slack = 1.08;

    private readonly double _budget;
    private readonly double[] _times = new double[WindowFrames];
    private readonly double[] _sorted = new double[WindowFrames];
    private int _seen;

    public FrameBudget(double budgetSeconds) => _budget = budgetSeconds;

    /// <summary>True once decided; then <see cref="OverBudget"/> holds the answer.</summary>
    public bool Decided { get; private set; }

    public bool OverBudget { get; private set; }

    /// <summary>The median of the window that decided (seconds).</summary>
    public double Median { get; private set; }

    /// <summary>Adds one frame's time; returns true on the frame the decision is made.</summary>
    public bool Add(double seconds)
    {
        if (Decided) return false;
        _seen++;
        if (_seen <= WarmUpFrames) return false;
        _times[_seen - WarmUpFrames - 1] = seconds;
        if (_seen < WarmUpFrames + WindowFrames) return false;
        Array.Copy(_times, _sorted, WindowFrames);
        Array.Sort(_sorted);
        Median = _sorted[WindowFrames / 2];
        OverBudget = Median > _budget * Slack;
        Decided = true;
        return true;
    }
}
