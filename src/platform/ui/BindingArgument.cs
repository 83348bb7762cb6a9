namespace SiteTour.Platform.UI;

public enum BindingArgumentKind { None, Bool, Int, Float, String, Object, Asset }

/// <summary>
/// The one constant argument of a control binding; at most one of the values is set. In a scene file:
/// {"bool": true}, {"int": 2}, {"float": 0.5}, {"string": "text"}, {"object": "Canvas/Panel#Image"},
/// {"asset": "pictures/site"}.
/// </summary>
public sealed class BindingArgument
{
    public bool? Bool;
    public int? Int;
    public float? Float;
    public string? String;

    /// <summary>A scene object path from the scene root, optionally with "#Type" for a component on it.</summary>
    public string? Object;

    /// <summary>A resource path, loaded as the asset type the operation takes.</summary>
    public string? Asset;

    /// <summary>Which value is set; <see cref="BindingArgumentKind.None"/> when none is.</summary>
    public BindingArgumentKind Kind =>
        Bool.HasValue ? BindingArgumentKind.Bool :
        Int.HasValue ? BindingArgumentKind.Int :
        Float.HasValue ? BindingArgumentKind.Float :
        String != null ? BindingArgumentKind.String :
        Object != null ? BindingArgumentKind.Object :
        Asset != null ? BindingArgumentKind.Asset : BindingArgumentKind.None;

    /// <summary>How many values are set; more than one is an authoring error.</summary>
    internal int ValueCount =>
        (Bool.HasValue ? 1 : 0) + (Int.HasValue ? 1 : 0) + (Float.HasValue ? 1 : 0) + (String != null ? 1 : 0) + (Object != null ? 1 : 0) + (Asset != null ? 1 : 0);

    public static BindingArgument Of(bool value) => new() { Bool = value };

    public static BindingArgument Of(int value) => new() { Int = value };

    public static BindingArgument Of(float value) => new() { Float = value };

    public static BindingArgument Of(string value) => new() { String = value };
}
