/*
 * Checks one component in three passes: required members found by reflection, build-index ints
 * held against the mounted build list, then the component's own contract check. Every breach goes
 * to the shared read context with the JSON node to blame, looked up by member name under the
 * component's node. Each contract check gets a fresh collector, so no problems carry over between
 * components. References must be resolved first, because one still null reads as unset.
 */
using SiteTour.Platform.Formats;
using System.Reflection;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Content;

/// <summary>
/// Checks what a component's type declares of its authored data: fields marked <see cref="RequiredAttribute"/>
/// must be set, and an <see cref="IAuthoredContract"/> checks the rest. Breaches are reported at the line
/// of the field they concern.
/// </summary>
internal sealed class AuthoredContracts(SceneReadContext context)
{
    /// <summary>
    /// A breach in one pass doesn't stop the next, so a contract check can run while required
    /// members are still null.
    /// </summary>
    public void Check(Component component, JsonSourceNode node)
    {
        var type = component.GetType();
        foreach (var member in RequiredMembers(type))
            if (IsUnset(member.GetValue(component)))
                context.Report(FieldNode(node, member.Name) ?? node, $"{ContentNames.Of(type)} needs '{member.Name}': it is used without a test, so the scene must set it"
                    + (member.Example is { } example ? $"; write e.g. {example}" : ""));
        // Without a mounted package there is no range to test, so the pass is skipped. With 3
        // scenes, 0 to 2 pass while -1 and 3 are reported.
        if (context.Resources.World.Scenes.Source is { } source)
            foreach (var (name, value) in BuildIndexMembers(component))
                if (value < 0 || value >= source.SceneCount)
                    context.Report(FieldNode(node, name) ?? node, $"scene {value} is not in the build list (it has scenes 0 to {source.SceneCount - 1})");
        if (component is not IAuthoredContract contract) return;
        var check = new ContractCheck(context.Resources);
        // A throwing check becomes one problem at the component's node, and the scene's other
        // checks can go on. Breaches it had collected before throwing are dropped by the return.
        try { contract.CheckContract(check); }
        catch (Exception ex)
        {
            context.Report(node, $"checking {ContentNames.Of(type)} failed: {ex.Message}");
            return;
        }
        foreach (var (field, index, message) in check.Problems)
            context.Report(Locate(node, field, index), message);
    }

    private static IEnumerable<(string Name, Func<object, object?> GetValue, string? Example)> RequiredMembers(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.GetCustomAttribute<RequiredAttribute>(inherit: true) is { } required) yield return (f.Name, f.GetValue, required.Example);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.GetCustomAttribute<RequiredAttribute>(inherit: true) is { } required && p.GetMethod != null) yield return (p.Name, p.GetValue, required.Example);
    }

    /// <summary>
    /// Only members typed exactly int are read, which keeps the unboxing casts valid; a marked int?
    /// or int[] is passed over.
    /// </summary>
    private static IEnumerable<(string Name, int Value)> BuildIndexMembers(Component component)
    {
        var type = component.GetType();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType == typeof(int) && f.IsDefined(typeof(BuildIndexAttribute), inherit: true)) yield return (f.Name, (int)f.GetValue(component)!);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.PropertyType == typeof(int) && p.GetMethod != null && p.IsDefined(typeof(BuildIndexAttribute), inherit: true)) yield return (p.Name, (int)p.GetValue(component)!);
    }

    // A destroyed object or component counts as unset, as does a null.
    private static bool IsUnset(object? value) => value switch
    {
        null => true,
        SceneObject o => !o.Exists,
        Component c => !c.Exists,
        _ => false,
    };

    /// <summary>
    /// Falls back from entry to field to component. For a three-entry array, index 1 gives the
    /// second entry, while -1 or 3 gives the array itself.
    /// </summary>
    private static JsonSourceNode Locate(JsonSourceNode component, string? field, int index)
    {
        if (field == null) return component;
        var f = FieldNode(component, field);
        if (f == null) return component;
        return index >= 0 && f.Kind == JsonSourceKind.Array && index < f.Items.Count ? f.Items[index] : f;
    }

    /// <summary>The node of a field as written (exact name, else the one name that differs only in case).</summary>
    private static JsonSourceNode? FieldNode(JsonSourceNode component, string field)
    {
        // An exact match wins; if several names differ only in case, the last one written is
        // taken.
        if (component.Get(field) is { } exact) return exact;
        JsonSourceNode? found = null;
        foreach (var (key, value) in component.Members)
            if (string.Equals(key, field, StringComparison.OrdinalIgnoreCase)) found = value;
        return found;
    }
}
