using System.Text;
using SiteTour.Backend.Rendering;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Backend;

/// <summary>A test that measures with the system's TrueType font; skipped where none is installed.</summary>
public sealed class TrueTypeFactAttribute : FactAttribute
{
    public TrueTypeFactAttribute()
    {
        using var fonts = new FontLibrary(new EngineLog(capture: true));
        if (fonts.RegularPath == null) Skip = "no TrueType font installed (Debian: fonts-dejavu-core)";
    }
}

public class FontMetricsTests
{
    // Base characters, characters new to the run (Greek, Romanian, an arrow from the base set), a tab.
    private const string Sample = "Wil ïß Ωș→\t";

    /// <summary>
    /// Characters are measured a style's whole known set at first, one new character at a time later: text
    /// must lay out the same whichever came first, or a label would change width with what was read before.
    /// </summary>
    [TrueTypeFact]
    public void ACharacterMeasuresTheSameFirstOrLateAndAControlCharacterAsTheQuestionMark()
    {
        using var newFirst = new FontLibrary(new EngineLog(capture: true));
        using var newLate = new FontLibrary(new EngineLog(capture: true));
        var runes = Sample.EnumerateRunes().Distinct().ToArray();
        foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
        {
            // One library meets the new characters first, the other after the whole base set.
            var first = runes.Reverse().Select(r => (r, newFirst.Advance(r, 20f, style))).ToDictionary(p => p.r, p => p.Item2);
            Assert.True(newLate.Measure("abc", 20f, style) > 0f);
            foreach (var r in runes) Assert.Equal(first[r], newLate.Advance(r, 20f, style), 4);
            Assert.Equal(newLate.Advance(new Rune('?'), 20f, style), newLate.Advance(new Rune('\t'), 20f, style), 4);
            Assert.True(first[new Rune('W')] > first[new Rune('i')]);
            // Advances scale with the size.
            Assert.Equal(2 * newLate.Advance(new Rune('Ω'), 15f, style), newLate.Advance(new Rune('Ω'), 30f, style), 3);
        }
    }
}
