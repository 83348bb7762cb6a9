using System.Collections;
using System.Globalization;
using System.Reflection;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// Maps JSON text onto records and classes for behaviours that read their own data files: members
/// (fields and properties) by exact name, extra keys ignored, arrays to arrays or lists, positional
/// records through their constructor. Read by the same line-aware parser as every other JSON file of a
/// package (comments and trailing commas allowed); errors come as <see cref="ContentException"/> with
/// the file, the line and the JSON path.
/// </summary>
public static class JsonRecords
{
    /// <summary>The value the JSON describes; throws <see cref="ContentException"/> for bad JSON or a value of the wrong type.</summary>
    public static T Read<T>(string json, string file = "json")
    {
        var root = JsonSourceParser.Parse(json, file, JsonSyntax.CommentsAndTrailingCommas);
        return Read<T>(root);
    }

    /// <summary>The value one already parsed node describes, so a reader can take a file apart and keep the parts that are sound.</summary>
    public static T Read<T>(JsonSourceNode node)
    {
        if (node.IsNull) throw node.Error($"expected {TypeNames.Of(typeof(T))}, got null");
        return (T)Value(node, typeof(T))!;
    }

    private static object? Value(JsonSourceNode node, Type type)
    {
        if (node.IsNull)
            return !type.IsValueType || Nullable.GetUnderlyingType(type) != null ? null : throw Wrong(node, type);
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return node.Kind == JsonSourceKind.String ? node.Text : throw Wrong(node, type);
        if (type == typeof(bool)) return node.Kind == JsonSourceKind.Bool ? node.Bool : throw Wrong(node, type);
        if (type.IsEnum)
            return node.Kind == JsonSourceKind.String && Enum.GetNames(type).Contains(node.Text) ? Enum.Parse(type, node.Text) : throw Wrong(node, type);
        if (type.IsPrimitive || type == typeof(decimal)) return Number(node, type);
        if (type.IsArray)
        {
            var items = Items(node, type, type.GetElementType()!);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (ListElement(type) is { } element)
        {
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
            foreach (var item in Items(node, type, element)) list.Add(item);
            return list;
        }
        return Record(node, type);
    }

    // A number must fit its member: too large for an integer or a decimal, or infinite as a float, is an error at its line.
    private static object Number(JsonSourceNode node, Type type)
    {
        if (node.Kind != JsonSourceKind.Number) throw Wrong(node, type);
        double d = node.Number;
        object? value = null;
        if (type == typeof(double)) value = double.IsFinite(d) ? d : null;
        else if (type == typeof(float)) value = float.IsFinite((float)d) ? (float)d : null;
        else if (decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
        {
            if (type == typeof(decimal)) value = m;
            else if (m == decimal.Truncate(m))
            {
                try { value = System.Convert.ChangeType(m, type, CultureInfo.InvariantCulture); }
                catch (Exception ex) when (ex is OverflowException or InvalidCastException) { }
            }
        }
        return value ?? throw node.Error($"{node.Path}: expected a number that fits {TypeNames.Of(type)}, got {node.Describe()}");
    }

    private static List<object?> Items(JsonSourceNode node, Type type, Type element)
    {
        if (node.Kind != JsonSourceKind.Array) throw Wrong(node, type);
        var items = new List<object?>(node.Items.Count);
        foreach (var item in node.Items) items.Add(Value(item, element));
        return items;
    }

    private static Type? ListElement(Type type)
    {
        if (!type.IsGenericType || type.GetGenericArguments().Length != 1) return null;
        var element = type.GetGenericArguments()[0];
        return type.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? element : null;
    }

    /// <summary>A class or struct: through its parameterless constructor, or a positional record through its constructor; then its public members by name.</summary>
    private static object Record(JsonSourceNode node, Type type)
    {
        if (node.Kind != JsonSourceKind.Object || type.IsAbstract || type.IsInterface) throw Wrong(node, type);
        object instance;
        var used = new HashSet<string>(StringComparer.Ordinal);
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null) instance = Activator.CreateInstance(type)!;
        else
        {
            var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                ?? throw node.Error($"{node.Path}: {TypeNames.Of(type)} cannot be read from JSON: it has no public constructor");
            var args = ctor.GetParameters().Select(p =>
            {
                used.Add(p.Name!);
                return node.Get(p.Name!) is { } v ? Value(v, p.ParameterType)
                    : p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
            }).ToArray();
            instance = ctor.Invoke(args);
        }
        foreach (var (key, value) in node.Members)
        {
            if (used.Contains(key)) continue;
            var member = type.GetMember(key, MemberTypes.Field | MemberTypes.Property, BindingFlags.Public | BindingFlags.Instance).FirstOrDefault();
            switch (member)
            {
                case FieldInfo { IsInitOnly: false } field: field.SetValue(instance, Value(value, field.FieldType)); break;
                case PropertyInfo { CanWrite: true } property when property.GetIndexParameters().Length == 0:
                    property.SetValue(instance, Value(value, property.PropertyType));
                    break;
            }
        }
        return instance;
    }

    private static ContentException Wrong(JsonSourceNode node, Type type) =>
        node.Error($"{(node.Path == "$" ? "" : node.Path + ": ")}expected {TypeNames.Of(type)}, got {node.Describe()}");
}
