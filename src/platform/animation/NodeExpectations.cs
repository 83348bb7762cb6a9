using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Animation;

/// <summary>
/// Typed access to the JSON of clip and controller files: each call either returns the value or
/// throws a <see cref="ContentException"/> at the node's line saying what was expected.
/// </summary>
internal static class NodeExpectations
{
    /// <summary>Refuses keys outside <paramref name="known"/>, so that a misspelt key is reported rather than ignored.</summary>
    public static JsonSourceNode ExpectObject(this JsonSourceNode node, string what, params string[] known)
    {
        if (node.Kind != JsonSourceKind.Object) throw node.Error($"{what} must be a JSON object");
        var seen = new HashSet<string>();
        foreach (var (k, v) in node.Members)
        {
            if (!known.Contains(k)) throw v.Error($"unknown key '{JsonSourceNode.Shorten(k)}' in {what} (expected one of: {string.Join(", ", known)})");
            if (!seen.Add(k)) throw v.Error($"key '{JsonSourceNode.Shorten(k)}' appears twice in {what}");
        }
        return node;
    }

    public static IReadOnlyList<JsonSourceNode> ExpectArray(this JsonSourceNode node, string what) =>
        node.Kind == JsonSourceKind.Array ? node.Items : throw node.Error($"{what} must be a JSON array");

    public static string ExpectString(this JsonSourceNode node, string what) =>
        node.Kind == JsonSourceKind.String ? node.Text : throw node.Error($"{what} must be a string");

    public static float ExpectNumber(this JsonSourceNode node, string what)
    {
        if (node.Kind != JsonSourceKind.Number) throw node.Error($"{what} must be a number");
        float f = (float)node.Number;
        if (!float.IsFinite(f)) throw node.Error($"{what} must be a finite number");
        return f;
    }

    public static bool ExpectBool(this JsonSourceNode node, string what) =>
        node.Kind == JsonSourceKind.Bool ? node.Bool : throw node.Error($"{what} must be true or false");

    public static string RequiredString(this JsonSourceNode node, string key, string what) =>
        (node.Get(key) ?? throw node.Error($"{what} needs \"{key}\"")).ExpectString($"\"{key}\" of {what}");
}
