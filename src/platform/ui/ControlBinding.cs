/*
 * Resolves an authored target and operation to a delegate, keeps it, and runs it on each invoke.
 * Resolve goes either to ResolveEngine or through BindingPaths to Bind, which picks a method by
 * reflection and gets its argument from BindingValues; these steps return null for success or an
 * error text. Validate and Invoke share the _call and _resolvedOn that Resolve leaves behind, so a
 * binding validated without error is ready to run. Invoke resolves again when there is no call or
 * the target no longer exists.
 */
using System.Reflection;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>
/// One call a control makes: an operation of a target behaviour (public method with no parameter or one,
/// or a public settable property) with one constant argument. The target is a path from the scene root
/// with "#Type" naming the component ("Tour Camera#tourCamera"); without "#Type" the object itself or
/// its first component that has the operation. The target "@engine" offers LoadScene (int build index)
/// and Quit. Bindings are checked when the scene loads; a binding that cannot be resolved logs an error
/// when invoked and does nothing.
/// </summary>
public sealed class ControlBinding : ILoadValidation
{
    public const string EngineTarget = "@engine";

    /// <summary>
    /// Changing these three fields after a successful resolve does not alter the kept call; they
    /// take effect at the next resolve.
    /// </summary>
    public string Target = "";
    public string Operation = "";
    public BindingArgument? Argument;

    /// <summary>
    /// Set together with _resolvedOn when a resolve succeeds; both are null after one fails.
    /// </summary>
    private Action? _call;
    /// <summary>
    /// The component or object that is called, or the world for an engine operation; Invoke uses it
    /// to notice a destroyed target.
    /// </summary>
    private object? _resolvedOn;

    /// <summary>Checks that the target exists, has the operation and that the argument fits it.</summary>
    public IEnumerable<string> Validate(Resources resources)
    {
        var error = Resolve(resources);
        return error == null ? Array.Empty<string>() : new[] { error };
    }

    /// <summary>Makes the call; problems and exceptions are logged, never thrown.</summary>
    public void Invoke(Resources resources)
    {
        // After a failed resolve the call is still null, so the next invoke tries again and can
        // find a target created since. A destroyed target is looked up anew by its path, which may
        // find a replacement. The world matches neither type test, so an engine call is kept.
        if (_call == null || _resolvedOn is Component { Exists: false } || _resolvedOn is SceneObject { Exists: false })
        {
            var error = Resolve(resources);
            if (error != null)
            {
                resources.World.Log.Error($"binding {Target} {Operation}: {error}");
                return;
            }
        }
        try { _call!(); }
        catch (Exception ex)
        {
            // Reflection wraps what the operation throws in a TargetInvocationException with a
            // generic message; the inner exception tells the cause. Engine calls are plain
            // delegates, so their exceptions arrive unwrapped.
            var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
            var where = _resolvedOn is Component c ? $"{ContentNames.Of(c.GetType())} on {c.SceneObject.Name}" : Target;
            resources.World.Log.Error($"{where} ({Operation}): {inner.GetType().Name}: {inner.Message}");
        }
    }

    /// <summary>Invokes each binding of a list in order.</summary>
    public static void InvokeAll(IEnumerable<ControlBinding>? bindings, Resources resources)
    {
        if (bindings == null) return;
        // Looping over a copy lets a call add or remove bindings in the list without breaking the
        // loop; null entries are skipped.
        foreach (var b in bindings.ToArray()) b?.Invoke(resources);
    }

    public override string ToString() => $"{Target} {Operation}";

    private string? Resolve(Resources resources)
    {
        // Cleared before the checks, so that an early return leaves no old call behind for Invoke
        // to run.
        _call = null;
        _resolvedOn = null;
        var arg = Argument ?? new BindingArgument();
        // Kind would otherwise quietly take the first set value in its fixed order, bool before
        // int for instance.
        if (arg.ValueCount > 1) return "the argument gives more than one value; give exactly one of bool, int, float, string, object, asset";
        if (string.IsNullOrWhiteSpace(Operation)) return "the binding names no operation";
        if (Target == EngineTarget) return ResolveEngine(resources, arg);

        var (path, typeName) = SplitTarget(Target);
        var obj = BindingPaths.FindObject(resources.World, path);
        if (obj == null) return $"binding target '{path}' not found";
        object? target;
        if (typeName != null)
        {
            target = BindingPaths.FindComponent(obj, typeName);
            if (target == null) return $"no component '{typeName}' on '{obj.Name}'";
        }
        else
        {
            // The object itself is asked before its components. The search goes by operation name
            // alone, so the first component with that name is chosen even if the argument then
            // fails to fit in Bind.
            target = HasOperation(typeof(SceneObject), Operation) ? obj : obj.Components.FirstOrDefault(c => HasOperation(c.GetType(), Operation));
            if (target == null) return $"unknown operation '{Operation}' on '{obj.Name}'";
        }
        return Bind(resources, target, arg);
    }

    private string? ResolveEngine(Resources resources, BindingArgument arg)
    {
        switch (Operation)
        {
            case "LoadScene":
                if (arg.Kind != BindingArgumentKind.Int) return $"engine operation LoadScene takes an int build index; the binding gives {Describe(arg.Kind)}";
                int index = arg.Int!.Value;
                // Without a scene source the range is not checked. With 3 scenes, 0 to 2 pass and
                // 3 is refused.
                if (resources.World.Scenes.Source is { } source && (index < 0 || index >= source.SceneCount))
                    return $"LoadScene {index}: the build list has scenes 0 to {source.SceneCount - 1}";
                _call = () => resources.World.Scenes.Load(index);
                break;
            case "Quit":
                if (arg.Kind != BindingArgumentKind.None) return $"engine operation Quit takes no argument; the binding gives {Describe(arg.Kind)}";
                _call = resources.World.Quit;
                break;
            default:
                return $"unknown engine operation '{Operation}' (LoadScene, Quit)";
        }
        _resolvedOn = resources.World;
        return null;
    }

    /// <summary>
    /// Takes the first candidate the argument fits, so an overload that does not fit is passed
    /// over. If none fits, the complaint about the first candidate is returned.
    /// </summary>
    private string? Bind(Resources resources, object target, BindingArgument arg)
    {
        var type = target.GetType();
        var typeLabel = target is Component ? ContentNames.Of(type) : "SceneObject";
        var candidates = Candidates(type, Operation).ToList();
        if (candidates.Count == 0) return $"unknown operation '{Operation}' on {typeLabel}";
        string? firstError = null;
        foreach (var (method, parameter) in candidates)
        {
            if (parameter == null)
            {
                if (arg.Kind == BindingArgumentKind.None)
                {
                    _call = () => method.Invoke(target, null);
                    _resolvedOn = target;
                    return null;
                }
                firstError ??= $"operation '{Operation}' of {typeLabel} takes no argument; the binding gives {Describe(arg.Kind)}";
                continue;
            }
            var error = BindingValues.Convert(resources, arg, parameter, out var value);
            // A scene index out of range ends the search at once instead of moving on to another
            // overload.
            if (error == null && value is int scene && TakesBuildIndex(type, method)
                && resources.World.Scenes.Source is { } source && (scene < 0 || scene >= source.SceneCount))
                return $"operation '{Operation}' of {typeLabel}: scene {scene} is not in the build list (it has scenes 0 to {source.SceneCount - 1})";
            if (error == null)
            {
                // The argument is converted once, here, and the same array serves each later call.
                var args = new[] { value };
                _call = () => method.Invoke(target, args);
                _resolvedOn = target;
                return null;
            }
            firstError ??= $"operation '{Operation}' of {typeLabel} takes {TypeLabel(parameter)}; {error}";
        }
        return firstError;
    }

    /// <summary>Whether the operation's one parameter (or the property it sets) is marked as a build index.</summary>
    private static bool TakesBuildIndex(Type type, MethodInfo method)
    {
        if (method.GetParameters() is [var p] && p.IsDefined(typeof(BuildIndexAttribute), inherit: true)) return true;
        // For a property the mark sits on the property, not on the setter's parameter. Cutting the
        // four characters of "set_" gives its name back: "set_Scene" becomes "Scene".
        return method.IsSpecialName && method.Name.StartsWith("set_", StringComparison.Ordinal)
               && type.GetProperty(method.Name[4..])?.IsDefined(typeof(BuildIndexAttribute), inherit: true) == true;
    }

    private static bool HasOperation(Type t, string name) => Candidates(t, name).Any();

    /// <summary>Public methods with no parameter or one, and public settable properties, by exact content name (else one that differs only in case).</summary>
    private static IEnumerable<(MethodInfo Method, Type? Parameter)> Candidates(Type t, string name)
    {
        // A single exact match shuts out those that differ in case. Either way methods come before
        // properties, which is the order Bind tries them in.
        var exact = Find(t, name, StringComparison.Ordinal).ToList();
        return exact.Count > 0 ? exact : Find(t, name, StringComparison.OrdinalIgnoreCase).ToList();
    }

    private static IEnumerable<(MethodInfo, Type?)> Find(Type t, string name, StringComparison comparison)
    {
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Property accessors have special names, so a setter is reached through its property
            // below and not as a method called "set_...". A generic method definition cannot be
            // invoked without type arguments.
            if (m.IsGenericMethodDefinition || m.IsSpecialName || !string.Equals(ContentNames.Of(m), name, comparison)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) yield return (m, null);
            else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) yield return (m, ps[0].ParameterType);
        }
        // Indexers are left out because their setters take an index besides the value, and Bind
        // passes one argument.
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (string.Equals(ContentNames.Of(p), name, comparison) && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                yield return (p.SetMethod, p.PropertyType);
    }

    private static (string Path, string? TypeName) SplitTarget(string target)
    {
        // The last '#' splits, so "A#B#Image" gives the path "A#B" and the type "Image". Without a
        // '#' the type name is null, which makes Resolve search for the operation instead.
        int hash = target.LastIndexOf('#');
        return hash < 0 ? (target, null) : (target[..hash], target[(hash + 1)..]);
    }

    /// <summary>
    /// Bool, float and string fall to the last case, which puts "a" before the lower-case name; a
    /// new kind that begins with a vowel needs its own case.
    /// </summary>
    internal static string Describe(BindingArgumentKind kind) => kind switch
    {
        BindingArgumentKind.None => "none",
        BindingArgumentKind.Int => "an int",
        BindingArgumentKind.Asset => "an asset",
        BindingArgumentKind.Object => "an object",
        _ => "a " + kind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Words the accepted type for Bind's error, as in "takes a float; the binding gives a string".
    /// </summary>
    private static string TypeLabel(Type t) =>
        t == typeof(bool) ? "a bool" : t == typeof(int) ? "an int" : t == typeof(float) ? "a float" : t == typeof(string) ? "a string" : "a " + ContentNames.Of(t);
}
