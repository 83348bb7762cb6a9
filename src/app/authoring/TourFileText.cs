using System.Globalization;
using System.Numerics;
using SiteTour.App.TourFile;
using SiteTour.Platform.Formats;

namespace SiteTour.App.Authoring;

/// <summary>
/// A tour file's text with the places of its stops, rail points and points of interest. Each change is
/// the smallest text edit at the element it touches: everything else (comments, order, line breaks,
/// the author's number formats) stays byte for byte as it was.
/// </summary>
public sealed class TourFileText
{
    private static readonly string[] PoseKeys = { "name", "position", "rotation", "lookAt", "seconds", "via", "volume" };
    private static readonly string[] WrittenTexts = { "title", "text" };

    private readonly JsonSourceNode _root;

    private TourFileText(string text, JsonSourceNode root)
    {
        Text = text;
        _root = root;
    }

    public string Text { get; }

    /// <summary>The text read as a tour file; a text that is not JSON throws a <see cref="ContentException"/> at its line.</summary>
    public static TourFileText Parse(string text, string file) =>
        new(text, JsonSourceParser.Parse(text, file, JsonSyntax.CommentsAndTrailingCommas));

    public bool IsRailTour => _root.Get("rail") != null || _root.Get("points") != null;

    /// <summary>The stops, without the start (stop 0 of the tour).</summary>
    public int StopCount => Array("stops")?.Items.Count ?? 0;

    public int PointCount => Array("points")?.Items.Count ?? 0;

    /// <summary>Where each rail point stands (a point that is not [x, y, z] or {"position": ...} reads as the origin).</summary>
    public IReadOnlyList<Vector3> RailPoints() =>
        RailArray()?.Items.Select(p => ReadVector(p.Kind == JsonSourceKind.Object ? p.Get("position") : p) ?? Vector3.Zero).ToList()
        ?? new List<Vector3>();

    /// <summary>Where each point of interest's viewpoint stands.</summary>
    public IReadOnlyList<Vector3> PointPositions() =>
        Array("points")?.Items.Select(p => ReadVector(p.Get("position")) ?? Vector3.Zero).ToList() ?? new List<Vector3>();

    public bool RailClosed => _root.Get("rail")?.Get("closed") is { Kind: JsonSourceKind.Bool, Bool: true };

    /// <summary>The 1-based line of a stop (0: the start), of a point of interest, for an editor to open at.</summary>
    public int LineOfStop(int stop) => StopElement(stop)?.Line ?? 1;

    public int LineOfPoint(int index) => Array("points") is { } a && index >= 0 && index < a.Items.Count ? a.Items[index].Line : 1;

    /// <summary>
    /// The key a card's texts have in the language files: the stop's or point's own "key", else the card's
    /// shared one with "${number}" filled in; null when the element gives its texts in place or has no key.
    /// </summary>
    public string? CardKey(int number, bool point)
    {
        var element = point ? (Array("points") is { } p && number >= 1 && number <= p.Items.Count ? p.Items[number - 1] : null) : StopElement(number);
        if (element is not { Kind: JsonSourceKind.Object } || number < 1) return null;
        if (element.Members.Any(m => m.Value.Kind == JsonSourceKind.Object && m.Key is "title" or "text")) return null;
        if (element.Get("key") is { Kind: JsonSourceKind.String } own) return own.Text;
        var shared = _root.Get("card")?.Get("with")?.Get("key");
        int count = point ? PointCount : StopCount;
        return shared is { Kind: JsonSourceKind.String }
            ? shared.Text.Replace("${number}", number.ToString(CultureInfo.InvariantCulture)).Replace("${count}", count.ToString(CultureInfo.InvariantCulture))
            : null;
    }

    /// <summary>The stop (0: the start) stands at the pose; a "lookAt" gives way to the rotation.</summary>
    public string ReplaceStopPose(int stop, Pose pose) =>
        StopElement(stop) is { Kind: JsonSourceKind.Object } element ? SetPose(element, pose) : throw Missing($"stop {stop}");

    /// <summary>A new stop right after <paramref name="after"/> (0: before the first), with the neighbour's card texts to write over.</summary>
    public string InsertStop(int after, Pose pose)
    {
        var stops = Array("stops") ?? throw Missing("\"stops\"");
        if (after < 0 || after > stops.Items.Count) throw Missing($"stop {after}");
        var neighbour = stops.Items.Count == 0 ? null : stops.Items[Math.Clamp(after - 1, 0, stops.Items.Count - 1)];
        var item = "{" + PoseText(pose) + CardTexts(neighbour, $"Stop {after + 1}") + "}";
        return InsertItem(stops, after, item);
    }

    /// <summary>Removes a stop (1 is the first); a tour keeps at least one.</summary>
    public string DeleteStop(int stop)
    {
        var stops = Array("stops") ?? throw Missing("\"stops\"");
        if (stop < 1 || stop > stops.Items.Count) throw Missing($"stop {stop}");
        if (stops.Items.Count == 1) throw new InvalidOperationException("a stop tour keeps at least one stop");
        return RemoveItem(stops, stop - 1);
    }

    public string InsertRailPoint(int after, Vector3 position)
    {
        var rail = RailArray() ?? throw Missing("\"rail\": {\"points\"}");
        return InsertItem(rail, Math.Clamp(after + 1, 0, rail.Items.Count), VectorText(position));
    }

    public string ReplaceRailPoint(int index, Vector3 position)
    {
        var point = RailArray() is { } rail && index >= 0 && index < rail.Items.Count ? rail.Items[index] : throw Missing($"rail point {index + 1}");
        var value = point.Kind == JsonSourceKind.Object ? point.Get("position") ?? throw Missing($"rail point {index + 1}'s position") : point;
        return Replace(value.Start, value.End, VectorText(position));
    }

    public string DeleteRailPoint(int index)
    {
        var rail = RailArray() ?? throw Missing("\"rail\": {\"points\"}");
        if (index < 0 || index >= rail.Items.Count) throw Missing($"rail point {index + 1}");
        if (rail.Items.Count <= 2) throw new InvalidOperationException("a rail keeps at least two points");
        return RemoveItem(rail, index);
    }

    /// <summary>A new point of interest after <paramref name="after"/> (-1: first), its trigger volume given as offset and size.</summary>
    public string InsertPoint(int after, Pose pose, Vector3 volumeCenter, float volumeSize)
    {
        var points = Array("points") ?? throw Missing("\"points\"");
        int index = Math.Clamp(after + 1, 0, points.Items.Count);
        var neighbour = points.Items.Count == 0 ? null : points.Items[Math.Clamp(index - 1, 0, points.Items.Count - 1)];
        var item = "{" + PoseText(pose) + ", " + VolumeText(volumeCenter, volumeSize) + CardTexts(neighbour, $"Point {index + 1}") + "}";
        return InsertItem(points, index, item);
    }

    /// <summary>The point of interest stands at the pose, and its volume moves with it.</summary>
    public string ReplacePoint(int index, Pose pose, Vector3 volumeCenter, float volumeSize)
    {
        var point = Array("points") is { } a && index >= 0 && index < a.Items.Count ? a.Items[index] : throw Missing($"point {index + 1}");
        var text = SetPose(point, pose);
        var moved = Parse(text, point.File);
        var element = moved.Array("points")!.Items[index];
        return element.Get("volume") is { } volume
            ? moved.Replace(volume.Start, volume.End, VolumeText(volumeCenter, volumeSize)["\"volume\": ".Length..])
            : moved.InsertMember(VolumeText(volumeCenter, volumeSize), after: element.Get("rotation") ?? element.Get("position")!);
    }

    public string DeletePoint(int index)
    {
        var points = Array("points") ?? throw Missing("\"points\"");
        if (index < 0 || index >= points.Items.Count) throw Missing($"point {index + 1}");
        return RemoveItem(points, index);
    }

    private JsonSourceNode? StopElement(int stop) =>
        stop == 0 ? _root.Get("start") : Array("stops") is { } s && stop >= 1 && stop <= s.Items.Count ? s.Items[stop - 1] : null;

    private JsonSourceNode? Array(string key) => _root.Get(key) is { Kind: JsonSourceKind.Array } a ? a : null;

    private JsonSourceNode? RailArray() => _root.Get("rail")?.Get("points") is { Kind: JsonSourceKind.Array } a ? a : null;

    private string SetPose(JsonSourceNode element, Pose pose)
    {
        var position = element.Get("position");
        var rotation = element.Get("rotation");
        var lookAt = element.Get("lookAt");
        // Edits are made from the end of the text backwards, so earlier offsets stay right.
        var edits = new List<(int Start, int End, string Text)>();
        var rotationText = VectorText(pose.Euler);
        if (rotation != null) edits.Add((rotation.Start, rotation.End, rotationText));
        else if (lookAt != null) edits.Add((lookAt.KeyStart, lookAt.End, "\"rotation\": " + rotationText));
        if (position != null) edits.Add((position.Start, position.End, VectorText(pose.Position)));
        if (position == null || (rotation == null && lookAt == null))
        {
            var inner = element.Members.Count == 0 ? element.Start + 1 : element.Members[0].Value.KeyStart;
            var add = (position == null ? "\"position\": " + VectorText(pose.Position) : "")
                      + (position == null && rotation == null && lookAt == null ? ", " : "")
                      + (rotation == null && lookAt == null ? "\"rotation\": " + rotationText : "");
            edits.Add((inner, inner, add + (element.Members.Count == 0 ? "" : ", ")));
        }
        var text = Text;
        foreach (var (start, end, replacement) in edits.OrderByDescending(e => e.Start))
            text = text[..start] + replacement + text[end..];
        return text;
    }

    private string InsertMember(string member, JsonSourceNode after) => Replace(after.End, after.End, ", " + member);

    /// <summary>An item placed at <paramref name="index"/> of an array, on its own line with the indentation of its neighbours.</summary>
    private string InsertItem(JsonSourceNode array, int index, string item)
    {
        var items = array.Items;
        if (items.Count == 0) return Replace(array.Start + 1, array.End - 1, item);
        if (index < items.Count)
        {
            var next = items[index];
            return Replace(next.Start, next.Start, item + "," + Separator(next));
        }
        var last = items[^1];
        return Replace(last.End, last.End, "," + Separator(last) + item);
    }

    /// <summary>What stands between two items: a line break and the item's indentation when it starts its line, else a space.</summary>
    private string Separator(JsonSourceNode item)
    {
        int lineStart = Text.LastIndexOf('\n', Math.Max(0, item.Start - 1)) + 1;
        var before = Text[lineStart..item.Start];
        return before.All(c => c is ' ' or '\t') ? "\n" + before : " ";
    }

    /// <summary>
    /// Removes an item: the whole lines it fills when it has them to itself (with the comma and the comment
    /// after it), else the item and the separator after it (the one before it for the last item).
    /// </summary>
    private string RemoveItem(JsonSourceNode array, int index)
    {
        var items = array.Items;
        var item = items[index];
        int lineStart = Text.LastIndexOf('\n', Math.Max(0, item.Start - 1)) + 1;
        int lineEnd = Text.IndexOf('\n', item.End);
        if (lineEnd < 0) lineEnd = Text.Length;
        var after = Text[item.End..lineEnd].Trim();
        if (after.StartsWith(',')) after = after[1..].TrimStart();
        bool ownLines = Text[lineStart..item.Start].All(c => c is ' ' or '\t')
                        && (after.Length == 0 || after.StartsWith("//", StringComparison.Ordinal))
                        && index < items.Count - 1;
        if (ownLines) return Replace(lineStart, Math.Min(lineEnd + 1, Text.Length), "");
        if (index < items.Count - 1) return Replace(item.Start, items[index + 1].Start, "");
        if (index > 0) return Replace(items[index - 1].End, item.End, "");
        return Replace(item.Start, item.End, "");
    }

    private string Replace(int start, int end, string text) => Text[..start] + text + Text[end..];

    /// <summary>A new element's card texts: a title and a text to write over (as the neighbour has them), and its other card values copied.</summary>
    private string CardTexts(JsonSourceNode? neighbour, string title)
    {
        if (neighbour is not { Kind: JsonSourceKind.Object }) return $", \"title\": {Quote(title)}, \"text\": \"\"";
        if (neighbour.Get("card") is { Kind: JsonSourceKind.Bool, Bool: false }) return ", \"card\": false";
        var parts = new List<string>();
        foreach (var (key, value) in neighbour.Members)
        {
            if (PoseKeys.Contains(key) || WrittenTexts.Contains(key)) continue;
            // A value that names this element's own texts in the language files is the neighbour's: keep the key, mark it new.
            parts.Add(Quote(key) + ": " + (key == "key" && value.Kind == JsonSourceKind.String ? Quote(value.Text + "-new") : Text[value.Start..value.End]));
        }
        // Texts given per language in place stay so: one to write over in each of the neighbour's languages.
        foreach (var (key, value) in new[] { ("title", title), ("text", "") })
            if (neighbour.Get(key) is { } given && (given.Kind == JsonSourceKind.String || given.Kind == JsonSourceKind.Object))
                parts.Add(Quote(key) + ": " + (given.Kind == JsonSourceKind.String ? Quote(value)
                    : "{" + string.Join(", ", given.Members.Select(m => Quote(m.Key) + ": " + Quote(value))) + "}"));
        return parts.Count == 0 ? "" : ", " + string.Join(", ", parts);
    }

    private static string PoseText(Pose pose) => pose.ToString();

    private static string VolumeText(Vector3 center, float size) =>
        $"\"volume\": {{\"size\": {F(size)}, \"center\": {VectorText(center)}}}";

    private static string VectorText(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    private static string F(float v) => (MathF.Round(v, 2) + 0f).ToString("0.##", CultureInfo.InvariantCulture);

    private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    private static Vector3? ReadVector(JsonSourceNode? node) =>
        node is { Kind: JsonSourceKind.Array, Items.Count: 3 } && node.Items.All(i => i.Kind == JsonSourceKind.Number)
            ? new Vector3((float)node.Items[0].Number, (float)node.Items[1].Number, (float)node.Items[2].Number)
            : null;

    private static InvalidOperationException Missing(string what) => new($"the tour file has no {what}");
}
