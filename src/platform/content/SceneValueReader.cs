/*
 * Converts parsed JSON nodes into .NET values, led by the type of the field that will hold them.
 * FillMembers walks the keys of an object and Read picks the conversion; arrays, lists and nested
 * objects come back to these two for their parts. References cannot be looked up while objects are
 * still being made, so Read queues them in the context with a callback, and SceneReferences calls
 * it with the target once the scene is complete. Problems are reported where they are found, so a
 * caller needs the Outcome only to decide whether to store the value. The order of the type tests
 * in Read matters, and IsNestedObject has to agree with it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Content;

/// <summary>
/// Turns JSON values of a scene file into field values: numbers, bools, strings, enums by name, vectors,
/// quaternions, colours, rectangles, arrays and lists, nested plain objects, assets by resource path,
/// and (deferred to a later pass) references to objects and components by path.
/// </summary>
internal sealed class SceneValueReader(SceneReadContext context)
{
    /// <summary>How reading one value went: a value to store, a problem (already reported), or a reference to resolve later.</summary>
    public enum Outcome { Value, Failed, Deferred }

    /// <summary>Fills the members of <paramref name="target"/> from an object node, skipping <paramref name="reservedKey"/>.</summary>
    public void FillMembers(object target, JsonSourceNode node, string? reservedKey)
    {
        var type = target.GetType();
        var table = context.Members.For(type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in node.Members)
        {
            if (key == reservedKey) continue;
            // A member's name is where it was written: in a template, even when its value was filled in from elsewhere.
            var keyAt = value.Via ?? value;
            // A repeated key is reported but still read. Members are set in document order, so the
            // later value overwrites the earlier one.
            if (!seen.Add(key)) context.Report(keyAt, $"'{JsonSourceNode.Shorten(key)}' is given twice; the last value is used");
            var member = table.Find(key);
            if (member == null)
            {
                context.Report(keyAt, table.IsState(key)
                    ? $"'{JsonSourceNode.Shorten(key)}' on {ContentNames.Of(type)} is its own state, not a setting a scene may give (fields: {table.Names})"
                    : $"unknown field '{JsonSourceNode.Shorten(key)}' on {ContentNames.Of(type)} (fields: {table.Names})");
                continue;
            }
            // The setter is passed on for references, which are stored after this method has
            // returned; a value that is ready now is set below.
            var outcome = Read(value, member.Type, v => member.Set(target, v), out var result);
            // Failed was already reported and leaves the member as it was; Deferred is stored
            // later by the callback.
            if (outcome != Outcome.Value) continue;
            // A setter may throw on a value it rejects; catching here loses that one member and
            // lets the others be filled.
            try { member.Set(target, result); }
            catch (Exception ex) { context.Report(value, $"setting '{member.Name}' on {ContentNames.Of(type)} failed: {ex.Message}"); }
        }
    }

    /// <summary>Reads a value of type <paramref name="type"/>; references call <paramref name="assignLater"/> once resolved.</summary>
    public Outcome Read(JsonSourceNode node, Type type, Action<object?> assignLater, out object? value)
    {
        value = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (node.IsNull)
        {
            // Null is a real value for classes and nullable types and overwrites the member's
            // default. For a plain int or struct it is a reported problem.
            if (!type.IsValueType || nullable != null) return Outcome.Value;
            return Fail(node, type, "a value (null is not allowed here)");
        }
        // From here on a nullable type is read as the type inside it: int? follows the path of
        // int.
        if (nullable != null) type = nullable;

        if (type == typeof(string))
            return node.Kind == JsonSourceKind.String ? Ok(node.Text, out value) : Fail(node, type, "a string");
        if (type == typeof(bool))
            return node.Kind == JsonSourceKind.Bool ? Ok(node.Bool, out value) : Fail(node, type, "true or false");
        if (IsNumber(type)) return ReadNumber(node, type, out value);
        if (type.IsEnum) return ReadEnum(node, type, out value);
        if (type == typeof(Vector2)) return ReadFloats(node, type, 2, 2, f => new Vector2(f[0], f[1]), out value);
        if (type == typeof(Vector3)) return ReadFloats(node, type, 3, 3, f => new Vector3(f[0], f[1], f[2]), out value);
        if (type == typeof(Vector4)) return ReadFloats(node, type, 4, 4, f => new Vector4(f[0], f[1], f[2], f[3]), out value);
        // The number of items picks the form: three are angles, four are the quaternion itself.
        // Four are normalized, so [0, 0, 0, 2] becomes [0, 0, 0, 1].
        if (type == typeof(Quaternion))
            return ReadFloats(node, type, 3, 4, f => f.Length == 3 ? Rotations.FromEuler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])), out value, "[pitch, yaw, roll] in degrees or [x, y, z, w]");
        if (type == typeof(Color)) return ReadColor(node, out value);
        if (type == typeof(Rect)) return ReadRect(node, out value);
        // IModelSource is an interface but names a file, so IsReference excludes it and it has its
        // own branch.
        if (type == typeof(IModelSource)) return ReadModel(node, out value);
        // IsReference leaves out enumerable interfaces, so that a field typed as IReadOnlyList
        // reaches the list test below instead of being taken for a path to a component.
        if (IsReference(type))
        {
            if (node.Kind != JsonSourceKind.String) return Fail(node, type, "a path from the scene root (\"Parent/Child\" or \"Parent/Child#Type\")");
            // Only the kind of the node is checked here. The path is looked up after all objects
            // exist, so it may name an object written further down in the file.
            context.References.Add(new PendingReference(node, type, assignLater));
            return Outcome.Deferred;
        }
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAsset(node, type, out value);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(node, type, out value);
        if (ListElementType(type) is { } element) return ReadList(node, type, element, out value);
        // This test has to come last: it would also accept types handled above, such as Vector3,
        // which is a struct, or a List, which has a parameterless constructor.
        if (IsPlainObject(type)) return ReadPlainObject(node, type, out value);
        context.Report(node, $"fields of type {TypeNames.Of(type)} cannot be set from a scene file");
        return Outcome.Failed;
    }

    /// <summary>Types a path string refers to: objects, transforms, components, and interfaces components implement.</summary>
    public static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ||
        (type.IsInterface && type != typeof(ILoadValidation) && type != typeof(IModelSource) && !typeof(IEnumerable).IsAssignableFrom(type));

    /// <summary>
    /// Lets a branch set the out value and return its outcome in one expression.
    /// </summary>
    private static Outcome Ok(object v, out object? value)
    {
        value = v;
        return Outcome.Value;
    }

    private Outcome Fail(JsonSourceNode node, Type type, string expected)
    {
        context.Report(node, $"expected {expected} for {TypeNames.Of(type)}, got {node.Describe()}");
        return Outcome.Failed;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(int) || t == typeof(long) ||
        t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Uses two forms of the number: the double for float, double and the whole-number test, and
    /// the written text for decimal and integers. The text keeps long values exact:
    /// 9007199254740993 would lose its last digit as a double.
    /// </summary>
    private Outcome ReadNumber(JsonSourceNode node, Type type, out object? value)
    {
        value = null;
        if (node.Kind != JsonSourceKind.Number) return Fail(node, type, "a number");
        // Every number must fit its field: a value too large becomes infinity as float or double and
        // cannot be held at all as a decimal or an integer.
        const string fits = "a number in range";
        // The cast is tested, not the double: 1e39 is finite as a double but infinite as a float,
        // so it is refused.
        if (type == typeof(float)) return float.IsFinite((float)node.Number) ? Ok((float)node.Number, out value) : Fail(node, type, fits);
        if (type == typeof(double)) return double.IsFinite(node.Number) ? Ok(node.Number, out value) : Fail(node, type, fits);
        if (type == typeof(decimal))
            return decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? Ok(m, out value) : Fail(node, type, fits);
        double d = node.Number;
        // Tests the value, not the spelling: 3.0 and 1e3 count as whole, 2.5 does not.
        if (d != System.Math.Floor(d)) return Fail(node, type, "a whole number");
        // Both steps can overflow and end in the same report: 1e40 does not fit a decimal, and 300
        // fits a decimal but not a byte.
        try { return Ok(System.Convert.ChangeType(decimal.Parse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture), type, CultureInfo.InvariantCulture), out value); }
        catch (OverflowException) { return Fail(node, type, fits); }
    }

    private Outcome ReadEnum(JsonSourceNode node, Type type, out object? value)
    {
        value = null;
        var names = string.Join(", ", Enum.GetNames(type));
        if (node.Kind != JsonSourceKind.String) return Fail(node, type, $"one of the names {names}");
        var parts = node.Text.Split(',', StringSplitOptions.TrimEntries);
        // Checked before Enum.Parse because that also accepts numbers written as text, such as
        // "3". Names must match in case, and an empty part, as in "A,", is refused.
        bool allNames = parts.All(p => Enum.GetNames(type).Contains(p, StringComparer.Ordinal));
        // Several names are allowed only on a [Flags] enum, where Enum.Parse combines them. On
        // other enums it would combine them too, giving a value nobody named.
        if (!allNames || (parts.Length > 1 && !type.IsDefined(typeof(FlagsAttribute), false)))
            return Fail(node, type, $"one of the names {names}");
        return Ok(Enum.Parse(type, node.Text), out value);
    }

    private Outcome ReadFloats(JsonSourceNode node, Type type, int min, int max, Func<float[], object> make, out object? value, string? form = null)
    {
        value = null;
        // Without a form of its own, the message shows as many letters as there may be items: a
        // max of 2 gives "[x, y]".
        var expected = form ?? $"[{string.Join(", ", "xyzw".Take(max).Select(c => c.ToString()))}]";
        // The count is checked before make runs, since make indexes the array without checking.
        if (node.Kind != JsonSourceKind.Array || node.Items.Count < min || node.Items.Count > max || node.Items.Any(i => i.Kind != JsonSourceKind.Number))
            return Fail(node, type, expected);
        return Ok(make(node.Items.Select(i => (float)i.Number).ToArray()), out value);
    }

    private Outcome ReadColor(JsonSourceNode node, out object? value)
    {
        value = null;
        const string expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1";
        if (node.Kind == JsonSourceKind.String)
            return Color.TryParseHex(node.Text, out var c) ? Ok(c, out value) : Fail(node, typeof(Color), expected);
        // Three numbers are enough; alpha is then 1.
        return ReadFloats(node, typeof(Color), 3, 4, f => new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f), out value, expected);
    }

    private Outcome ReadRect(JsonSourceNode node, out object? value)
    {
        value = null;
        if (node.Kind == JsonSourceKind.Object)
        {
            // Keys left out stay 0: {"width": 10, "height": 5} gives a rectangle of 10 by 5 at 0,
            // 0.
            float x = 0, y = 0, w = 0, h = 0;
            foreach (var (key, v) in node.Members)
            {
                // One unknown key or non-number fails the whole rectangle. It also means that the
                // default case of the switch can only be "height".
                if (v.Kind != JsonSourceKind.Number || key is not ("x" or "y" or "width" or "height"))
                    return Fail(node, typeof(Rect), "{\"x\", \"y\", \"width\", \"height\"} numbers or [x, y, width, height]");
                var f = (float)v.Number;
                switch (key) { case "x": x = f; break; case "y": y = f; break; case "width": w = f; break; default: h = f; break; }
            }
            return Ok(new Rect(x, y, w, h), out value);
        }
        return ReadFloats(node, typeof(Rect), 4, 4, f => new Rect(f[0], f[1], f[2], f[3]), out value, "[x, y, width, height]");
    }

    private Outcome ReadAsset(JsonSourceNode node, Type type, out object? value)
    {
        value = null;
        if (node.Kind != JsonSourceKind.String) return Fail(node, type, "a resource path");
        // The field's type decides what the path is loaded as.
        if (context.Resources.TryLoad(type, node.Text, out var asset, out var error)) return Ok(asset!, out value);
        context.Report(node, error ?? $"cannot load {ContentNames.Of(type)} '{node.Text}'");
        return Outcome.Failed;
    }

    private Outcome ReadModel(JsonSourceNode node, out object? value)
    {
        value = null;
        if (node.Kind != JsonSourceKind.String) return Fail(node, typeof(IModelSource), "a model path like \"models/site.glb\"");
        // The same lookup that SceneReader uses for an object's "model" key, so both accept the
        // same paths.
        if (context.Resources.TryLoadByPath<IModelSource>(node.Text, out var model, out var error)) return Ok(model!, out value);
        context.Report(node, error!);
        return Outcome.Failed;
    }

    private Outcome ReadArray(JsonSourceNode node, Type type, out object? value)
    {
        value = null;
        var element = type.GetElementType()!;
        if (node.Kind != JsonSourceKind.Array) return Fail(node, type, "an array");
        // The array has its full length from the start, so an element that fails keeps the default
        // of its type, and a reference has a slot waiting for it.
        var array = Array.CreateInstance(element, node.Items.Count);
        for (int i = 0; i < node.Items.Count; i++)
        {
            // The callback may run after the loop has ended. The loop variable is shared by all
            // callbacks and would then equal Count, so each one needs its own copy.
            int index = i;
            if (Read(node.Items[i], element, v => array.SetValue(v, index), out var item) == Outcome.Value)
                array.SetValue(item, i);
        }
        return Ok(array, out value);
    }

    private Outcome ReadList(JsonSourceNode node, Type type, Type element, out object? value)
    {
        value = null;
        if (node.Kind != JsonSourceKind.Array) return Fail(node, type, "an array");
        // A List is built even when the field is typed as an interface; ListElementType accepts
        // only interfaces that a List satisfies.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        for (int i = 0; i < node.Items.Count; i++)
        {
            int index = i;
            // The callback writes to list[index], which works only because the Add below fills
            // that slot before references are resolved.
            var outcome = Read(node.Items[i], element, v => list[index] = v, out var item);
            // A failed or pending element keeps its place so later indices stay as authored.
            list.Add(outcome == Outcome.Value ? item : Default(element));
        }
        // The list is stored even when elements failed: for a list of strings, ["A", 5, "B"] gives
        // "A", null, "B" and one report.
        return Ok(list, out value);
    }

    /// <summary>
    /// A list of a value type throws when null is added through IList, so such elements need a real
    /// default value.
    /// </summary>
    private static object? Default(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    /// <summary>List&lt;T&gt; or an interface a List&lt;T&gt; satisfies (IList&lt;T&gt;, IReadOnlyList&lt;T&gt;, IEnumerable&lt;T&gt;...).</summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        var arg = type.GetGenericArguments()[0];
        if (def == typeof(List<>)) return arg;
        // Asks whether a List of the same argument could be assigned: IReadOnlyList of float gives
        // float, while ISet of float gives null because List does not implement it.
        if (type.IsInterface && type.GetGenericArguments().Length == 1 && type.IsAssignableFrom(typeof(List<>).MakeGenericType(arg))) return arg;
        return null;
    }

    /// <summary>The element type of an array or list a scene fills, else null.</summary>
    internal static Type? ElementType(Type type) => type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType() : ListElementType(type);

    /// <summary>Whether a scene gives a value of this type as a nested object of named fields (what <see cref="Read"/> ends with).</summary>
    internal static bool IsNestedObject(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        // These are the types Read handles by name before its general tests. A type given its own
        // branch in Read must be added here as well, or a struct like Vector3 would be taken for
        // an object with named fields.
        bool simple = type == typeof(string) || type == typeof(bool) || IsNumber(type) || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3)
            || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Rect) || type == typeof(IModelSource);
        return !simple && !IsReference(type) && !typeof(Asset).IsAssignableFrom(type) && ElementType(type) == null && IsPlainObject(type);
    }

    /// <summary>
    /// Tells whether Activator can create the type without arguments: a struct can always be made,
    /// a class needs a public parameterless constructor.
    /// </summary>
    private static bool IsPlainObject(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPrimitive && type != typeof(object) &&
        !typeof(Delegate).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    private Outcome ReadPlainObject(JsonSourceNode node, Type type, out object? value)
    {
        value = null;
        if (node.Kind != JsonSourceKind.Object) return Fail(node, type, $"an object with the fields of {TypeNames.Of(type)}");
        object instance;
        // Held as object, so that a struct is boxed once and FillMembers fills that same box. An
        // exception from the constructor arrives wrapped, hence the inner message below.
        try { instance = Activator.CreateInstance(type)!; }
        catch (Exception ex)
        {
            context.Report(node, $"cannot create a {TypeNames.Of(type)}: {(ex.InnerException ?? ex).Message}");
            return Outcome.Failed;
        }
        // References queued beyond this count were added while filling this object, its nested
        // parts included. With 4 before and 6 after, the struct case below removes the 2 from
        // index 4.
        int pendingBefore = context.References.Count;
        FillMembers(instance, node, reservedKey: null);
        if (type.IsValueType && context.References.Count > pendingBefore)
        {
            // A struct is copied when stored, so a reference resolved later would land in a lost copy.
            context.References.RemoveRange(pendingBefore, context.References.Count - pendingBefore);
            context.Report(node, $"{TypeNames.Of(type)} is a struct; it cannot hold references to objects or components");
        }
        // Queued instead of called, because references inside the object may still be unresolved.
        // The node is kept so that the check's messages point at it.
        if (instance is ILoadValidation v) context.Validations.Add((v, node));
        // The object is stored even when some of its fields failed; those keep the values the
        // constructor gave them.
        return Ok(instance, out value);
    }
}

/// <summary>Short type names for messages: float, int, List&lt;Vector3&gt;, string[].</summary>
internal static class TypeNames
{
    /// <summary>
    /// Peels the type from the outside in, calling itself for the inner types: an array of nullable
    /// floats is written float?[].
    /// </summary>
    public static string Of(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return Of(u) + "?";
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        // The runtime name of a generic type ends in a backtick and its argument count, so the
        // name is cut there and the arguments are written out instead.
        if (t.IsGenericType)
            return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Of)) + ">";
        return t == typeof(float) ? "float" : t == typeof(double) ? "double" : t == typeof(decimal) ? "decimal" : t == typeof(int) ? "int" : t == typeof(long) ? "long"
            : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : ContentNames.Of(t);
    }
}
