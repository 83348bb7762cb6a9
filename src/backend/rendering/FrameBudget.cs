namespace SiteTour.Backend.Rendering;

/// <summary>
/// Watches frames' work to tell whether an optional cost fits the frame budget: after a warm-up (loading,
/// first uploads), the median of a window of frames is compared with the budget once. A single decision,
/// so the picture never flickers between two looks. It is given each frame's own work (its start to the
/// end of presenting it), not the interval between frames: paced to the display, that interval is the
/// budget itself whenever the work fits, and says nothing about how close the work comes to it.
/// </summary>
public sealed class FrameBudget
{
    private const int WarmUpFrames = 90;
    private const int WindowFrames = 120;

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

    /// <summary>Adds one frame's work (seconds); returns true on the frame the decision is made.</summary>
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
        OverBudget = Median > _budget;
        Decided = true;
        return true;
    }
}
