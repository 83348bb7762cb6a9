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

    // Fixed decimals; a value that rounds to zero prints "0.0", never "-0.0", so float noise does not flip log lines.
    private static string F1(float v) => Fixed(v, "F1", 0.05f);

    private static string F2(float v) => Fixed(v, "F2", 0.005f);

    private static string Fixed(float v, string format, float halfUnit) =>
        (MathF.Abs(v) < halfUnit ? 0f : v).ToString(format, Invariant);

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
