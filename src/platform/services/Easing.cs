namespace SiteTour.Platform.Services;

/// <summary>Standard cubic easing from 0 to 1. None of them clamps t, so a t past 1 gives a value past 1.</summary>
public static class Easing
{
    /// <summary>t³.</summary>
    public static float CubicIn(float t) => t * t * t;

    /// <summary>(t − 1)³ + 1.</summary>
    public static float CubicOut(float t)
    {
        float u = t - 1f;
        return u * u * u + 1f;
    }

    /// <summary>4t³ below one half, otherwise 4(t − 1)³ + 1.</summary>
    public static float CubicInOut(float t)
    {
        if (t < 0.5f) return 4f * t * t * t;
        float u = t - 1f;
        return 4f * u * u * u + 1f;
    }
}

/// <summary>An easing function as a value a behaviour can keep in a field.</summary>
public sealed class EasingCurve
{
    private readonly Func<float, float> _function;

    public EasingCurve(string name, Func<float, float> function)
    {
        Name = name;
        _function = function;
    }

    public static EasingCurve CubicIn { get; } = new("CubicIn", Easing.CubicIn);

    public static EasingCurve CubicOut { get; } = new("CubicOut", Easing.CubicOut);

    public static EasingCurve CubicInOut { get; } = new("CubicInOut", Easing.CubicInOut);

    public string Name { get; }

    /// <summary>The eased value at t (not clamped).</summary>
    public float Evaluate(float t) => _function(t);

    public override string ToString() => Name;
}
