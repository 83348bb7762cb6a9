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

    public static string Vector(Vector3 v) =>
        string.Create(Invariant, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");

    public static string Vector(Vector2 v) => string.Create(Invariant, $"({v.X:F1}, {v.Y:F1})");

    public static string Quaternion(System.Numerics.Quaternion q) =>
        string.Create(Invariant, $"({q.X:F1}, {q.Y:F1}, {q.Z:F1}, {q.W:F1})");

    public static string Rect(Rect r) =>
        string.Create(Invariant, $"(x:{r.X:F2}, y:{r.Y:F2}, width:{r.Width:F2}, height:{r.Height:F2})");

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
