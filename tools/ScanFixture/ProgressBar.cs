namespace SiteTour.ScanFixture;

/// <summary>A one-line bar on a terminal (redrawn only when it moves a step); silent when the output is not a terminal.</summary>
internal sealed class ProgressBar(TextWriter output)
{
    const int Steps = 40;
    readonly bool _terminal = !Console.IsErrorRedirected;
    string _label = "";
    int _shown = -1;

    public void Start(string label)
    {
        _label = label;
        _shown = -1;
        Show(0);
    }

    public void Show(double fraction)
    {
        int step = (int)(Math.Clamp(fraction, 0, 1) * Steps);
        if (!_terminal || step == _shown)
            return;
        _shown = step;
        output.Write($"\r{_label,-4} [{new string('#', step)}{new string('.', Steps - step)}] {step * 100 / Steps,3}%");
    }

    public void End()
    {
        if (_terminal)
            output.WriteLine();
    }
}
