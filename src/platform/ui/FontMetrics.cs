using System.Text;

namespace SiteTour.Platform.UI;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldItalic = Bold | Italic }

/// <summary>Measures characters for text layout. The window backend supplies the real font's metrics.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at a font size in pixels.</summary>
    float Advance(Rune character, float fontSize, FontStyle style);

    /// <summary>Distance from one line's top to the next line's top at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Fixed metrics for headless runs and tests: every character advances half the font size, lines are 1.2 sizes apart.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public float Advance(Rune character, float fontSize, FontStyle style) => 0.5f * fontSize;

    public float LineHeight(float fontSize) => 1.2f * fontSize;
}
