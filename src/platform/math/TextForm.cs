using System.Globalization;
using System.Numerics;

namespace SiteTour.Platform.Math;

/// <summary>The engine's text forms for log lines, always in invariant culture.</summary>
public static class TextForm
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string Bool(bool value) => value ? "True" : "False";

    /// <summary>Shortest round-trip form: 0.5, 0.1, Infinity, NaN.</summary>
    public static string Number(float value) => value.ToString(Invariant);

    public static string Number(double value) => value.ToString(Invariant);

    public static string Vector(Vector3 v) => $"({F1(v.X)}, {F1(v.Y)}, {F1(v.Z)})";

    public static string Vector(Vector2 v) => $"({F1(v.X)}, {F1(v.Y)})";

    public static string Quaternion(System.Numerics.Quaternion q) => $"({F1(q.X)}, {F1(q.Y)}, {F1(q.Z)}, {F1(q.W)})";

    public static string Rect(Rect r) => $"(x:{F2(r.X)}, y:{F2(r.Y)}, width:{F2(r.Width)}, height:{F2(r.Height)})";

    private static string F1(float v) => Fixed(v, 1);

    private static string F2(float v) => Fixed(v, 2);

    /// <summary>
    /// Fixed decimals, halves rounded away from zero (0.25 reads "0.3"), and a value that rounds to zero reads
    /// "0.0", never "-0.0", so float noise does not flip log lines. Goes through decimal, which holds the
    /// float's shortest digits exactly.
    /// </summary>
    private static string Fixed(float v, int decimals)
    {
        string format = decimals == 1 ? "F1" : "F2";
        if (!float.IsFinite(v) || MathF.Abs(v) > 1e15f) return v.ToString(format, Invariant);
        var d = System.Math.Round((decimal)v, decimals, MidpointRounding.AwayFromZero);
        if (d == 0m) d = 0m;
        return d.ToString(format, Invariant);
    }

    /// <summary>The text form of any value a behaviour joins into a log line.</summary>
    public static string Of(object? value) => value switch
    {
        null => "",
        bool b => Bool(b),
        float f => Number(f),
        double d => Number(d),
        Vector3 v => Vector(v),
        Vector2 v => Vector(v),
        System.Numerics.Quaternion q => Quaternion(q),
        Rect r => Rect(r),
        IFormattable f => f.ToString(null, Invariant),
        _ => value.ToString() ?? "",
    };
}
