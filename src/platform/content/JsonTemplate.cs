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
        Substitute(node, values, report, new FillBudget(long.MaxValue));

    /// <summary>The same, taking the characters written into longer texts from <paramref name="budget"/>; once it is spent, placeholders are left as they are.</summary>
    public static JsonSourceNode Substitute(JsonSourceNode node, IReadOnlyDictionary<string, JsonSourceNode> values, Action<JsonSourceNode, string> report, FillBudget budget) =>
        node.Kind switch
        {
            JsonSourceKind.String => SubstituteString(node, values, report, budget),
            JsonSourceKind.Array => SubstituteArray(node, values, report, budget),
            JsonSourceKind.Object => SubstituteObject(node, values, report, budget),
            _ => node,
        };

    // A part without placeholders is the node itself, not a copy: an instance costs what it changes.
    private static JsonSourceNode SubstituteArray(JsonSourceNode node, IReadOnlyDictionary<string, JsonSourceNode> values, Action<JsonSourceNode, string> report, FillBudget budget)
    {
        var items = node.Items;
        JsonSourceNode[]? changed = null;
        for (int i = 0; i < items.Count; i++)
        {
            var item = Substitute(items[i], values, report, budget);
            if (changed == null && ReferenceEquals(item, items[i])) continue;
            if (changed == null)
            {
                changed = new JsonSourceNode[items.Count];
                for (int k = 0; k < i; k++) changed[k] = items[k];
            }
            changed[i] = item;
        }
        return changed == null ? node : JsonSourceNode.NewArray(changed, node);
    }

    private static JsonSourceNode SubstituteObject(JsonSourceNode node, IReadOnlyDictionary<string, JsonSourceNode> values, Action<JsonSourceNode, string> report, FillBudget budget)
    {
        var members = node.Members;
        KeyValuePair<string, JsonSourceNode>[]? changed = null;
        for (int i = 0; i < members.Count; i++)
        {
            var value = Substitute(members[i].Value, values, report, budget);
            if (changed == null && ReferenceEquals(value, members[i].Value)) continue;
            if (changed == null)
            {
                changed = new KeyValuePair<string, JsonSourceNode>[members.Count];
                for (int k = 0; k < i; k++) changed[k] = members[k];
            }
            changed[i] = new KeyValuePair<string, JsonSourceNode>(members[i].Key, value);
        }
        return changed == null ? node : JsonSourceNode.NewObject(changed, node);
    }

    /// <summary>Whether a text holds a placeholder.</summary>
    public static bool HasPlaceholder(string text) => text.Contains("${", StringComparison.Ordinal);

    private static JsonSourceNode SubstituteString(JsonSourceNode node, IReadOnlyDictionary<string, JsonSourceNode> values, Action<JsonSourceNode, string> report, FillBudget budget)
    {
        var text = node.Text;
        if (!HasPlaceholder(text) || budget.Spent) return node;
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
                if (!budget.Take(value.Text.Length)) return node;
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

    /// <summary>Characters that substitutions may still write; shared by every template of one scene.</summary>
    public sealed class FillBudget(long characters)
    {
        public long Left { get; private set; } = characters;

        public bool Spent { get; private set; }

        /// <summary>Takes <paramref name="count"/> characters; false (and spent from then on) when they are not left.</summary>
        public bool Take(int count)
        {
            if (Spent) return false;
            if (count > Left)
            {
                Spent = true;
                return false;
            }
            Left -= count;
            return true;
        }
    }

    private static string Unknown(string name, IReadOnlyDictionary<string, JsonSourceNode> values) =>
        $"'${{{name}}}' has no value here (known: {string.Join(", ", values.Keys.Order(StringComparer.Ordinal))})";
}
