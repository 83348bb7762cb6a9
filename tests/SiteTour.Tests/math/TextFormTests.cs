/*
 * Pins the exact text that values take in the log, and which strings count as hex colours. Two
 * tables feed two theories, so a new case is a new row: Forms pairs a value with its text, and Hex
 * pairs a string with its colour, or with null where parsing must fail. Scene objects and
 * components get a fact of their own, because they need a live engine to be created in.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Math;

public class TextFormTests
{
    /// <summary>
    /// Numbers inside vectors and quaternions take one decimal and those in a Rect two, while a
    /// bare float keeps its shortest exact form: 1f / 3f is "0.33333334". The float 1.005f is
    /// stored as about 1.004999995 yet must give 1.01, so rounding the stored binary value would
    /// fail that row.
    /// </summary>
    public static TheoryData<object?, string> Forms => new()
    {
        { new Vector3(0f, 1.5f, -2f), "(0.0, 1.5, -2.0)" },
        { new Vector3(-0.04f, 0.04f, 12.349f), "(0.0, 0.0, 12.3)" },   // no "-0.0" from float noise
        { new Vector2(3.25f, -1f), "(3.3, -1.0)" },                    // halves away from zero
        { new Vector3(0.25f, -0.25f, 0.15f), "(0.3, -0.3, 0.2)" },
        { new Vector3(float.NaN, float.PositiveInfinity, 1e20f), "(NaN, Infinity, 100000002004087734272.0)" },
        { Quaternion.Identity, "(0.0, 0.0, 0.0, 1.0)" },
        { float.PositiveInfinity, "Infinity" },
        { float.NegativeInfinity, "-Infinity" },
        { float.NaN, "NaN" },
        { 0.1f, "0.1" },
        { 0.5f, "0.5" },
        { 1f / 3f, "0.33333334" },
        { 2f, "2" },
        { 0.1, "0.1" },
        { 42, "42" },
        { true, "True" },
        { false, "False" },
        { new Rect(0, 0, 800, 600), "(x:0.00, y:0.00, width:800.00, height:600.00)" },
        { new Rect(-0.001f, 1.005f, 10.5f, 0), "(x:0.00, y:1.01, width:10.50, height:0.00)" },
        { null, "" },
        { "text", "text" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void ValuesTakeTheLogTextForm(object? value, string expected) => Assert.Equal(expected, TextForm.Of(value));

    [Fact]
    public void ObjectsAndComponentsNameThemselves()
    {
        using var engine = new Engine(new EngineLog(capture: true));
        var o = engine.CreateObject("Door");
        var marker = o.AddComponent<Core.Marker>();
        Assert.Equal("Door (SceneObject)", TextForm.Of(o));
        Assert.Equal("Door (Marker)", TextForm.Of(marker));
        Assert.Equal("(x:1.00, y:2.00, width:3.00, height:4.00)", new Rect(1, 2, 3, 4).ToString());
    }

    /// <summary>
    /// Short forms double each digit, so the final 8 of "#0008" is hex 88, or 136 of 255. "#FF00"
    /// is therefore red, green, blue and alpha in one digit each. "#FFFFF " and "#+FFFFF" have the
    /// length of a valid colour, so a length check alone would let them through.
    /// </summary>
    public static TheoryData<string?, Color?> Hex => new()
    {
        { "#FF0000", new Color(1, 0, 0, 1) },
        { "#00ff0080", new Color(0, 1, 0, 128 / 255f) },
        { "#fff", new Color(1, 1, 1, 1) },
        { "#0008", new Color(0, 0, 0, 136 / 255f) },
        { "FF0000", null },
        { "#FF00", new Color(1, 1, 0, 0) },
        { "#FFFFF ", null },
        { "#+FFFFF", null },
        { "#GG0000", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Hex))]
    public void HexColoursParseStrictly(string? text, Color? expected)
    {
        bool ok = Color.TryParseHex(text, out var c);
        Assert.Equal(expected.HasValue, ok);
        // A refused string has no colour to compare. The others match to four decimals, which
        // absorbs float error in fractions such as 128 / 255.
        if (expected is { } e)
        {
            Assert.Equal(e.R, c.R, 4);
            Assert.Equal(e.G, c.G, 4);
            Assert.Equal(e.B, c.B, 4);
            Assert.Equal(e.A, c.A, 4);
        }
    }
}
