using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace SiteTour.Fuzz;

/// <summary>
/// Mutations that make a small file ask for a great deal: values nested thousands deep, lists repeated
/// thousands of times, a template that names itself in its children (each child again and again), and a
/// parameter passed on ten times over at every level. JSON is changed as a tree, XML by its elements.
/// </summary>
internal sealed partial class Grower(Random random)
{
    private const string Mark = "\u0001grown\u0001";
    private static readonly int[] Depths = { 20, 300, 5_000, 200_000 };
    private static readonly int[] Counts = { 10, 200, 3_000 };
    private const int MultipliedBytes = 256 << 10;
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 1024 };

    /// <summary>The grown file, or null when the seed is neither JSON this can read nor XML.</summary>
    public byte[]? Grow(byte[] seed, string? selfTemplate)
    {
        var text = Encoding.UTF8.GetString(seed);
        if (text.TrimStart().StartsWith('<')) return Encoding.UTF8.GetBytes(GrowXml(text));
        JsonNode? root;
        try { root = JsonNode.Parse(text, documentOptions: Lenient); }
        catch (JsonException) { return null; }
        if (root == null) return null;
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var target = nodes[random.Next(nodes.Count)];
        switch (random.Next(selfTemplate != null ? 4 : 2))
        {
            case 0: return Encoding.UTF8.GetBytes(Nest(root, target));
            case 1: Multiply(nodes); break;
            case 2: NameSelf(root, selfTemplate!); break;
            default: PassOnTenTimes(root, selfTemplate!); break;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    // The node wrapped in itself: objects as the only child of an object, arrays in arrays.
    private string Nest(JsonNode root, JsonNode target)
    {
        int depth = Depths[random.Next(Depths.Length)];
        var inner = target.ToJsonString();
        bool isObject = target is JsonObject;
        var open = isObject ? "{\"name\": \"n\", \"children\": [" : "[";
        var close = isObject ? "]}" : "]";
        var grown = new StringBuilder(inner.Length + depth * (open.Length + close.Length));
        for (int i = 0; i < depth; i++) grown.Append(open);
        grown.Append(inner);
        for (int i = 0; i < depth; i++) grown.Append(close);
        if (target == root) return grown.ToString();
        Replace(target, JsonValue.Create(Mark));
        return root.ToJsonString().Replace(JsonSerializer.Serialize(Mark), grown.ToString(), StringComparison.Ordinal);
    }

    // A list's entries repeated: what costs in proportion to a file of that size is the package budget's to judge,
    // so the copies stay within a file that small inputs could grow to.
    private void Multiply(List<JsonNode> nodes)
    {
        var lists = nodes.OfType<JsonArray>().Where(a => a.Count > 0).ToList();
        if (lists.Count == 0) return;
        var list = lists[random.Next(lists.Count)];
        int times = Counts[random.Next(Counts.Length)];
        var items = list.Select(i => i?.ToJsonString() ?? "null").ToList();
        long size = items.Sum(i => (long)i.Length) * times;
        if (size > MultipliedBytes) times = System.Math.Max(2, (int)(MultipliedBytes / System.Math.Max(1, items.Sum(i => i.Length))));
        for (int t = 1; t < times; t++)
            foreach (var item in items) list.Add(JsonNode.Parse(item));
    }

    // A template whose object holds many children that are the template again.
    private void NameSelf(JsonNode root, string self)
    {
        if (root["object"] is not JsonObject obj) return;
        var children = obj["children"] as JsonArray ?? new JsonArray();
        obj["children"] = children;
        int count = 2 + random.Next(10);
        for (int i = 0; i < count; i++) children.Add(new JsonObject { ["template"] = self, ["name"] = $"again{i}" });
    }

    // A parameter that the template hands to itself ten times over: its text grows tenfold at each level.
    private void PassOnTenTimes(JsonNode root, string self)
    {
        if (root["object"] is not JsonObject obj) return;
        var parameters = root["parameters"] as JsonObject ?? new JsonObject();
        root["parameters"] = parameters;
        parameters["grow"] = "xxxxxxxxxx";
        var children = obj["children"] as JsonArray ?? new JsonArray();
        obj["children"] = children;
        children.Add(new JsonObject { ["template"] = self, ["name"] = "more", ["with"] = new JsonObject { ["grow"] = string.Concat(Enumerable.Repeat("${grow}", 10)) } });
        obj["tag"] = "${grow}";
    }

    private string GrowXml(string text)
    {
        var elements = Element().Matches(text);
        if (elements.Count == 0) return text;
        var element = elements[random.Next(elements.Count)];
        if (random.Next(2) == 0)
        {
            int depth = Depths[random.Next(Depths.Length)];
            var nested = new StringBuilder();
            for (int i = 0; i < depth; i++) nested.Append("<b>");
            nested.Append(element.Value);
            for (int i = 0; i < depth; i++) nested.Append("</b>");
            return text[..element.Index] + nested + text[(element.Index + element.Length)..];
        }
        int times = System.Math.Min(Counts[random.Next(Counts.Length)] * 100, MultipliedBytes / System.Math.Max(1, element.Length));
        return text[..element.Index] + string.Concat(Enumerable.Repeat(element.Value + "\n", times)) + text[(element.Index + element.Length)..];
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o) foreach (var (_, v) in o) { if (v != null) Collect(v, into); }
        else if (node is JsonArray a) foreach (var v in a) { if (v != null) Collect(v, into); }
    }

    private static void Replace(JsonNode node, JsonNode with)
    {
        switch (node.Parent)
        {
            case JsonObject o: o[node.GetPropertyName()] = with; break;
            case JsonArray a: a[node.GetElementIndex()] = with; break;
        }
    }

    [GeneratedRegex(@"<(\w+)\b[^>]*>[^<]*</\1>")]
    private static partial Regex Element();
}
