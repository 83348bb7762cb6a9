using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Engine;

/// <summary>
/// The authoring reference page: every type a scene file may name, with the settings it may give (the
/// members the scene reader fills), their types and the values a new component starts with. Generated
/// from the code, so it cannot drift from what the reader accepts.
/// </summary>
public static class AuthoredReference
{
    /// <summary>The page in Markdown for every component and state behaviour the registry knows.</summary>
    public static string Markdown(TypeRegistry types)
    {
        var tables = new MemberTable.Cache();
        var nested = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var page = new StringBuilder();
        page.Append("# Reference: every authored type and its settings\n\n");
        page.Append("Generated from the code by `dotnet run --project tools/ReferenceDocs -- docs/authoring/reference.md`;\n");
        page.Append("do not edit it by hand. A scene may set exactly these members; `validate` reports any other key at its\n");
        page.Append("line. \"required\" marks a setting the type cannot work without. Defaults are the values a new component\n");
        page.Append("starts with, written as a scene file writes them; an empty default is none.\n");
        Section(page, "Components", Sorted(types.All(typeof(Component))), tables, nested);
        Section(page, "Animator state behaviours", Sorted(types.All(typeof(StateBehaviour))), tables, nested);
        var done = new HashSet<Type>();
        var nestedTypes = new List<Type>();
        // Nested objects can hold further nested objects: collect until no new type turns up.
        while (nested.Values.Where(done.Add).ToList() is { Count: > 0 } fresh)
        {
            nestedTypes.AddRange(fresh);
            foreach (var t in fresh) foreach (var m in tables.For(t).Members) Collect(m.Type, nested);
        }
        Section(page, "Nested objects (values of the settings above)", nestedTypes.OrderBy(ContentNames.Of, StringComparer.OrdinalIgnoreCase).ThenBy(ContentNames.Of, StringComparer.Ordinal).ToList(), tables, null);
        return page.ToString();
    }

    private static List<Type> Sorted(IEnumerable<Type> types) =>
        types.Where(t => !t.IsNested || t.IsNestedPublic).OrderBy(ContentNames.Of, StringComparer.OrdinalIgnoreCase).ThenBy(ContentNames.Of, StringComparer.Ordinal).ToList();

    private static void Section(StringBuilder page, string title, List<Type> types, MemberTable.Cache tables, SortedDictionary<string, Type>? nested)
    {
        page.Append("\n## ").Append(title).Append('\n');
        foreach (var type in types)
        {
            var members = tables.For(type).Members;
            page.Append("\n### `").Append(ContentNames.Of(type)).Append("`\n\n");
            if (members.Count == 0)
            {
                page.Append("No settings.\n");
                continue;
            }
            var fresh = New(type);
            page.Append("| setting | type | default |\n|---|---|---|\n");
            foreach (var m in members)
            {
                if (nested != null) Collect(m.Type, nested);
                var required = m.Info.IsDefined(typeof(RequiredAttribute), inherit: true) ? " (required)" : "";
                page.Append("| `").Append(m.Name).Append('`').Append(required).Append(" | `").Append(Cell(TypeNames.Of(m.Type))).Append('`')
                    .Append(" | ").Append(Cell(DefaultOf(fresh, m))).Append(" |\n");
            }
        }
    }

    private static void Collect(Type type, SortedDictionary<string, Type> nested)
    {
        var t = SceneValueReader.ElementType(type) ?? type;
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (SceneValueReader.IsNestedObject(t)) nested.TryAdd(ContentNames.Of(t), t);
    }

    private static object? New(Type type)
    {
        try { return Activator.CreateInstance(type); }
        catch (Exception) { return null; }
    }

    private static string DefaultOf(object? fresh, SettableMember m)
    {
        if (fresh == null) return "";
        try { return Json(m.Get(fresh)); }
        catch (Exception) { return ""; }
    }

    /// <summary>A value as a scene file would write it.</summary>
    private static string Json(object? value) => value switch
    {
        null => "",
        string s => "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\"",
        bool b => b ? "true" : "false",
        float f => Number(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        Vector2 v => $"[{Number(v.X)}, {Number(v.Y)}]",
        Vector3 v => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]",
        Vector4 v => $"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}, {Number(v.W)}]",
        Quaternion q => $"[{Number(q.X)}, {Number(q.Y)}, {Number(q.Z)}, {Number(q.W)}]",
        Color c => $"[{Number(c.R)}, {Number(c.G)}, {Number(c.B)}, {Number(c.A)}]",
        Rect r => $"[{Number(r.X)}, {Number(r.Y)}, {Number(r.Width)}, {Number(r.Height)}]",
        IFormattable n when value.GetType().IsPrimitive || value is decimal => n.ToString(null, CultureInfo.InvariantCulture),
        ICollection { Count: 0 } => "[]",
        ICollection c => $"{c.Count} entries",
        _ when SceneValueReader.IsNestedObject(value.GetType()) => "{…}",
        _ => "",
    };

    private static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal);
}
