/*
 * Matches the kind of the authored value against the parameter type, then passes it on as it is,
 * widens a number, looks up an object in the world or loads an asset. A mismatch, a missing object
 * or a failed load comes back as text, with the out value left null. That text is a fragment:
 * ControlBinding puts it after its own "operation ... takes ...;" wording.
 */
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>Turns a binding's constant argument into a value of the operation's parameter type.</summary>
internal static class BindingValues
{
    /// <summary>Null when the argument fits the parameter (value set), else what is wrong.</summary>
    public static string? Convert(Resources resources, BindingArgument arg, Type parameter, out object? value)
    {
        value = null;
        // An int? parameter is matched as int; reflection accepts the boxed int for it.
        var t = Nullable.GetUnderlyingType(parameter) ?? parameter;
        switch (arg.Kind)
        {
            case BindingArgumentKind.Bool when t == typeof(bool):
                value = arg.Bool!.Value;
                return null;
            // A whole number may widen: 2 given to a float parameter becomes 2f. The float case
            // below lists no int or long, so 0.5 is refused for those instead of being rounded.
            case BindingArgumentKind.Int when t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double):
                value = System.Convert.ChangeType(arg.Int!.Value, t, System.Globalization.CultureInfo.InvariantCulture);
                return null;
            case BindingArgumentKind.Float when t == typeof(float) || t == typeof(double):
                value = System.Convert.ChangeType(arg.Float!.Value, t, System.Globalization.CultureInfo.InvariantCulture);
                return null;
            case BindingArgumentKind.String when t == typeof(string):
                value = arg.String;
                return null;
            case BindingArgumentKind.Object when t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t):
                return ResolveObject(resources, arg.Object!, t, out value);
            case BindingArgumentKind.Asset when typeof(Asset).IsAssignableFrom(t):
                return LoadAsset(resources, arg.Asset!, t, out value);
        }
        return $"the binding gives {ControlBinding.Describe(arg.Kind)}";
    }

    /// <summary>
    /// For "Canvas/Panel#Image" the path is "Canvas/Panel" and the type name "Image". A SceneObject
    /// or Transform parameter needs just the path, so the type name is ignored for them.
    /// </summary>
    private static string? ResolveObject(Resources resources, string reference, Type t, out object? value)
    {
        value = null;
        int hash = reference.LastIndexOf('#');
        var path = hash < 0 ? reference : reference[..hash];
        var obj = BindingPaths.FindObject(resources.World, path);
        if (obj == null) return $"the argument object '{path}' is not found";
        if (t == typeof(SceneObject)) { value = obj; return null; }
        if (t == typeof(Transform)) { value = obj.Transform; return null; }
        var component = hash < 0 ? obj.GetComponent(t) : BindingPaths.FindComponent(obj, reference[(hash + 1)..]);
        // A component found by its written name may still be of a type the parameter cannot take,
        // which would make the later reflective call fail.
        if (component == null || !t.IsInstanceOfType(component)) return $"the argument object '{obj.Name}' has no {ContentNames.Of(t)}";
        value = component;
        return null;
    }

    private static string? LoadAsset(Resources resources, string path, Type t, out object? value)
    {
        value = null;
        if (resources.TryLoad(t, path, out var asset, out var error) && asset != null)
        {
            value = asset;
            return null;
        }
        return $"the argument asset '{path}' cannot be loaded: {error}";
    }
}
