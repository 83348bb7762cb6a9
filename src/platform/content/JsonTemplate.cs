using SiteTour.Platform.Formats;
namespace SiteTour.Platform.Content;

/// <summary>
/// Fills "${name}" placeholders of a located JSON tree with values. A string that is exactly one
/// placeholder becomes the value itself (any JSON: an array of bindings, null, a number); a placeholder
/// inside a longer string is replaced by the value's text. Nodes keep the place they were written, and
/// a value keeps its own, so problems point at whichever file holds the fault.
/// </summary>
public static class JsonTemplate
{
    /// <param name="report">Called for a placeholder with no value, or one whose value has no text form.</param>
    public static JsonSourceNode Substitute(JsonSourceNode node, IReadOnlyDictionary<string, JsonSourceNode> values, Action<JsonSourceNode, string> report) =>
        node.Kind switch
        {
            JsonSourceKind.String => SubstituteString(node, values, report),
            JsonSourceKind.Array => JsonSourceNode.NewArray(node.Items.Select(i => Substitute(i, values, report)), node),
            JsonSourceKind.Object => JsonSourceNode.NewObject(node.Members.Select(m => new KeyValuePair<string, JsonSourceNode>(m.Key, Substitute(m.Value, values, report))), node),
            _ => node,
        };

    /// <summary>Whether a text holds a placeholder.</summary>
    public static bool HasPlaceholder(string text) => text.Contains("${", StringComparison.Ordinal);

    private static JsonSourceNode SubstituteString(JsonSourceNode node, IReadOnlyDictionary<string, JsonSourceNode> values, Action<JsonSourceNode, string> report)
    {
        var text = node.Text;
        if (!HasPlaceholder(text)) return node;
        if (text.StartsWith("${", StringComparison.Ordinal) && text.EndsWith('}') && text.IndexOf('}') == text.Length - 1)
        {
            var name = text[2..^1];
            if (values.TryGetValue(name, out var whole)) return whole.FilledInto(node);
            report(node, Unknown(name, values));
            return node;
        }
        var result = new System.Text.StringBuilder();
        JsonSourceNode? madeFrom = null;
        int filled = 0;
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf("${", i, StringComparison.Ordinal);
            int close = open < 0 ? -1 : text.IndexOf('}', open);
            if (open < 0 || close < 0)
            {
                result.Append(text, i, text.Length - i);
                break;
            }
            result.Append(text, i, open - i);
            var name = text[(open + 2)..close];
            if (!values.TryGetValue(name, out var value)) report(node, Unknown(name, values));
            else if (value.Kind is JsonSourceKind.String or JsonSourceKind.Number)
            {
                result.Append(value.Text);
                // A number filled in (a stop's number) is not where a fault of the text lies; a text filled in may be.
                if (value.Kind == JsonSourceKind.String) madeFrom = value.MadeFrom ?? value;
                filled++;
            }
            else if (value.Kind == JsonSourceKind.Bool) result.Append(value.Bool ? "true" : "false");
            else if (value.Kind != JsonSourceKind.Null) report(node, $"'${{{name}}}' is {value.Describe()}; inside a longer text only a string or a number fits");
            i = close + 1;
        }
        return JsonSourceNode.NewString(result.ToString(), node, filled == 1 ? madeFrom : null);
    }

    private static string Unknown(string name, IReadOnlyDictionary<string, JsonSourceNode> values) =>
        $"'${{{name}}}' has no value here (known: {string.Join(", ", values.Keys.Order(StringComparer.Ordinal))})";
}
