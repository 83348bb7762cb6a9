using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>Finds binding targets: objects by path from a root (inactive ones too) and components by type name.</summary>
internal static class BindingPaths
{
    /// <summary>"Root/Child/Grandchild" from a root object; a single name that is no root is looked up anywhere.</summary>
    public static SceneObject? FindObject(World world, string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var root in world.Roots)
        {
            if (!root.Exists || root.Name != parts[0]) continue;
            var found = parts.Length == 1 ? root : root.FindChild(parts[1]);
            if (found != null) return found;
        }
        if (parts.Length > 1) return null;
        foreach (var root in world.Roots)
            foreach (var o in root.SelfAndDescendants())
                if (o.Exists && o.Name == path) return o;
        return null;
    }

    /// <summary>The first component whose type, or a base type, has the name (exact, else ignoring case).</summary>
    public static Component? FindComponent(SceneObject o, string typeName)
    {
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
            foreach (var c in o.Components)
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                    if (string.Equals(ContentNames.Of(t), typeName, comparison) && c.Exists) return c;
        return null;
    }
}
