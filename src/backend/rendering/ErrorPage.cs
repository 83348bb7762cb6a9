using System.Numerics;
using Raylib_cs;
using SiteTour.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// The plain page shown when nothing else can be: a heading and the reason ("file:line: message"),
/// wrapped to the window. Drawn with the window library alone, so it works when the engine does not.
/// </summary>
public static class ErrorPage
{
    private static readonly RlColor Background = new(24, 28, 34, 255);
    private static readonly RlColor Heading = new(240, 240, 240, 255);
    private static readonly RlColor Body = new(200, 205, 212, 255);

    public static void Draw(FontLibrary fonts, string reason, int width, int height)
    {
        Raylib.ClearBackground(Background);
        float margin = System.Math.Max(24, width * 0.06f);
        float size = System.Math.Clamp(height / 24f, 14, 28);
        float y = System.Math.Max(margin, height * 0.25f);
        fonts.Draw("This tour cannot be shown", new Vector2(margin, y), size * 1.4f, FontStyle.Bold, Heading);
        y += fonts.LineHeight(size * 1.4f) * 1.5f;
        foreach (var line in Wrap(fonts, reason, size, width - 2 * margin))
        {
            fonts.Draw(line, new Vector2(margin, y), size, FontStyle.Normal, Body);
            y += fonts.LineHeight(size);
        }
        y += fonts.LineHeight(size) * 0.5f;
        fonts.Draw("The log has the details.", new Vector2(margin, y), size, FontStyle.Normal, Body);
    }

    // Breaks at spaces; a word wider than the line is cut where it no longer fits.
    private static IEnumerable<string> Wrap(FontLibrary fonts, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (fonts.Measure(candidate, size) <= width) { line = candidate; continue; }
            if (line.Length > 0) yield return line;
            line = word;
            while (line.Length > 1 && fonts.Measure(line, size) > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && fonts.Measure(line[..fit], size) > width) fit--;
                yield return line[..fit];
                line = line[fit..];
            }
        }
        if (line.Length > 0) yield return line;
    }
}
