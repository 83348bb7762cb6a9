/*
 * Gives typed access to the nodes of a tour file for the code that expands it. Each read returns
 * the value, or null or an empty list when the key is absent or its value is unusable, and sends
 * faults through Report, which also sets Failed. Callers can therefore read on after a fault,
 * gather further ones, and test Failed once before using the results.
 */
using SiteTour.Platform.Formats;
using System.Globalization;
using System.Numerics;
using SiteTour.Platform.Content;

namespace SiteTour.App.TourFile;

/// <summary>Reads the values of a tour file, reporting each fault at its line.</summary>
internal sealed class TourReader(SceneExpansion expansion)
{
    public SceneExpansion Expansion => expansion;

    /// <summary>
    /// Set only by Report and never cleared. A fault sent straight to Expansion.Report would not
    /// show here.
    /// </summary>
    public bool Failed { get; private set; }

    public void Report(JsonSourceNode node, string message)
    {
        Failed = true;
        expansion.Report(node, message);
    }

    /// <summary>Reports keys an element does not know.</summary>
    public void CheckKeys(JsonSourceNode element, string what, IEnumerable<string> known)
    {
        // Copied once because the keys are searched for every member and listed again in the
        // message.
        var keys = known.ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in element.Members)
        {
            // An unknown key is not remembered, so a repeated one is reported as unknown each
            // time, not as given twice.
            if (!keys.Contains(key)) Report(value, $"unknown key '{key}' in {what} (keys: {string.Join(", ", keys)})");
            else if (!seen.Add(key)) Report(value, $"'{key}' is given twice");
        }
    }

    /// <summary>What to write for a required key, as a line of a tour file.</summary>
    private static string Example(string key) => key switch
    {
        "start" => ": write e.g. \"start\": {\"position\": [0, 30, -90], \"lookAt\": [0, 0, 0]}",
        "stops" => ": write e.g. \"stops\": [{\"position\": [0, 2, -40], \"lookAt\": [0, 2, 0], \"title\": \"…\", \"text\": \"…\"}]",
        "rail" => ": write e.g. \"rail\": {\"closed\": true, \"points\": [[0, 3, -70], [60, 3, 0], [0, 3, 70], [-60, 3, 0]]}",
        "points" => ": write e.g. \"points\": [{\"position\": [0, 3, -60], \"lookAt\": [0, 3, 0], \"title\": \"…\", \"text\": \"…\"}]",
        "template" => ": write e.g. \"template\": \"templates/point-card\"",
        _ => "",
    };

    /// <summary>
    /// An explicit null counts as missing here, whereas the other readers treat only an absent key
    /// as missing.
    /// </summary>
    public JsonSourceNode? Object(JsonSourceNode parent, string key, bool required)
    {
        var node = parent.Get(key);
        if (node == null || node.IsNull)
        {
            if (required) Report(parent, $"\"{key}\" is missing{Example(key)}");
            return null;
        }
        if (node.Kind == JsonSourceKind.Object) return node;
        Report(node, $"\"{key}\": expected an object, got {node.Describe()}");
        return null;
    }

    /// <summary>
    /// Never returns null, so callers can loop over the result directly. The items are not checked;
    /// their kinds are left to the caller.
    /// </summary>
    public IReadOnlyList<JsonSourceNode> Array(JsonSourceNode parent, string key, bool required)
    {
        var node = parent.Get(key);
        if (node == null)
        {
            if (required) Report(parent, $"\"{key}\" is missing{Example(key)}");
            // Written with its namespace because the method named Array hides the type inside this
            // class.
            return System.Array.Empty<JsonSourceNode>();
        }
        if (node.Kind == JsonSourceKind.Array) return node.Items;
        Report(node, $"\"{key}\": expected an array, got {node.Describe()}");
        return System.Array.Empty<JsonSourceNode>();
    }

    public string? String(JsonSourceNode parent, string key, bool required = false)
    {
        var node = parent.Get(key);
        if (node == null)
        {
            if (required) Report(parent, $"\"{key}\" is missing{Example(key)}");
            return null;
        }
        // An empty text is reported even for an optional key; leaving the key out is the way to
        // give none.
        if (node.Kind == JsonSourceKind.String && node.Text.Length > 0) return node.Text;
        Report(node, $"\"{key}\": expected a text, got {node.Describe()}");
        return null;
    }

    /// <summary>
    /// Null means absent or faulty, and only the second is reported, so a caller may supply a
    /// default with ?? and still find the fault in Failed.
    /// </summary>
    public float? Number(JsonSourceNode parent, string key, bool positive = false)
    {
        var node = parent.Get(key);
        if (node == null) return null;
        // The invariant culture reads 2.5 alike under every regional setting. IsFinite rejects
        // numbers too large for a float, such as 1e39, and positive also rules out 0.
        if (node.Kind == JsonSourceKind.Number && float.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && (!positive || v > 0f))
            return v;
        Report(node, $"\"{key}\": expected a {(positive ? "positive " : "")}number, got {node.Describe()}");
        return null;
    }

    public Vector3? Vector(JsonSourceNode parent, string key, bool required)
    {
        var node = parent.Get(key);
        if (node == null)
        {
            if (required) Report(parent, $"\"{key}\" is missing: give [x, y, z]");
            return null;
        }
        return Vector(node, key);
    }

    /// <summary>
    /// For a node already in hand; what only names it in the message.
    /// </summary>
    public Vector3? Vector(JsonSourceNode node, string what)
    {
        // The kinds are tested first because float.Parse throws on text that is not a number.
        if (node.Kind == JsonSourceKind.Array && node.Items.Count == 3 && node.Items.All(i => i.Kind == JsonSourceKind.Number))
        {
            var v = node.Items.Select(i => float.Parse(i.Text, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            // A component too large for a float fails this test and falls through to the report
            // below.
            if (v.All(float.IsFinite)) return new Vector3(v[0], v[1], v[2]);
        }
        Report(node, $"\"{what}\": expected [x, y, z], got {node.Describe()}");
        return null;
    }
}
