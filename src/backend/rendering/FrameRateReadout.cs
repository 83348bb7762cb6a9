using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// Frames a second and the time the program worked on each, in a thin strip along the window's top edge at
/// the right, above where the interface puts its corner buttons, for authors measuring a scene in the window. The figures are averaged over half a second, and only then is the text
/// made again, so the readout costs no allocation in the frames between.
/// </summary>
public sealed class FrameRateReadout(FontLibrary fonts)
{
    private const double Period = 0.5;
    private const float FontSize = 12, Padding = 2, Margin = 6;
    private static readonly RlColor Backing = new(10, 14, 20, 220);
    private static readonly RlColor Figures = new(235, 240, 245, 255);

    private long _periodStart = Stopwatch.GetTimestamp();
    private int _frames;
    private double _workSeconds;
    private string _text = "… fps";

    /// <summary>Counts a shown frame that took <paramref name="workSeconds"/> of the program's own work.</summary>
    public void FrameShown(double workSeconds)
    {
        _frames++;
        _workSeconds += workSeconds;
        double elapsed = Stopwatch.GetElapsedTime(_periodStart).TotalSeconds;
        if (elapsed < Period) return;
        _text = $"{_frames / elapsed:0.0} fps · {_workSeconds / _frames * 1000:0.0} ms work";
        _frames = 0;
        _workSeconds = 0;
        _periodStart = Stopwatch.GetTimestamp();
    }

    public void Draw(int windowWidth)
    {
        float width = fonts.Measure(_text, FontSize) + 2 * Padding;
        float height = fonts.LineHeight(FontSize) + 2 * Padding;
        float x = windowWidth - Margin - width;
        Raylib.DrawRectangle((int)x, 0, (int)MathF.Ceiling(width), (int)MathF.Ceiling(height), Backing);
        fonts.Draw(_text, new Vector2(x + Padding, Padding), FontSize, FontStyle.Normal, Figures);
    }
}
