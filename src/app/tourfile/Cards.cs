using SiteTour.Platform.Formats;
using SiteTour.Platform.Content;

namespace SiteTour.App.TourFile;

/// <summary>
/// The information cards of a tour's stops or points: one instance of the card template per element,
/// named "{element} Info", placed first under the object named by "under"; "panel" is the card's child
/// that carries the panel animator (switched back on by the tour's controls).
/// </summary>
internal sealed class Cards
{
    private static readonly string[] Keys = { "template", "under", "panel", "with", "switchOn" };

    private readonly TourReader _reader;
    private readonly JsonSourceNode? _card;
    private readonly List<JsonSourceNode> _instances = new();
    private readonly List<JsonSourceNode> _inlineTexts = new();
    private readonly string _keyPrefix;

    private readonly int _count;

    /// <param name="count">How many stops or points the tour has ("${count}" in the card values).</param>
    public Cards(TourReader reader, JsonSourceNode file, int count)
    {
        _reader = reader;
        _count = count;
        _keyPrefix = Slug(Names.SceneName(reader.Expansion.File));
        _card = reader.Object(file, "card", required: false);
        if (_card == null) return;
        reader.CheckKeys(_card, "\"card\"", Keys);
        Template = reader.String(_card, "template", required: true);
        Under = reader.String(_card, "under") ?? "Canvas";
        PanelChild = reader.String(_card, "panel") ?? "Panel";
        if (_card.Get("switchOn") is { } on)
        {
            if (on.Kind == JsonSourceKind.Bool) SwitchOn = on.Bool;
            else reader.Report(on, $"\"switchOn\": expected true or false, got {on.Describe()}");
        }
    }

    /// <summary>Whether the controls switch every card back on first: needed when a hidden card switches itself off (hideOnComplete).</summary>
    public bool SwitchOn { get; } = true;

    public string? Template { get; }
    public string Under { get; } = "Canvas";
    public string PanelChild { get; } = "Panel";

    /// <summary>Paths of the card objects whose animators hide them, in tour order (what the controls switch back on).</summary>
    public List<string> PanelPaths { get; } = new();

    /// <summary>
    /// Adds the card of one element and gives the path of its panelReveal, or null when the element has
    /// none (no card template, or "card": false). The element's keys other than <paramref name="own"/>
    /// are the card template's parameters; the tour's shared "with" values may use "${number}" (1 for the
    /// first stop or point) and "${count}".
    /// </summary>
    public string? Add(string elementName, JsonSourceNode element, IReadOnlyCollection<string> own, int number)
    {
        if (element.Get("card") is { } flag)
        {
            if (flag.Kind != JsonSourceKind.Bool) _reader.Report(flag, $"\"card\": expected false (no card for this one) or true, got {flag.Describe()}");
            else if (!flag.Bool) return null;
        }
        if (Template == null || _card == null)
        {
            if (element.Members.Any(m => !own.Contains(m.Key)))
                _reader.Report(element, "this element gives card texts, but the tour names no \"card\" template");
            return null;
        }
        var at = new Nodes(element);
        var with = new List<KeyValuePair<string, JsonSourceNode>>();
        if (_card.Get("with") is { Kind: JsonSourceKind.Object } shared)
        {
            var counts = new Dictionary<string, JsonSourceNode>(StringComparer.Ordinal) { ["number"] = at.N(number), ["count"] = at.N(_count) };
            with.AddRange(JsonTemplate.Substitute(shared, counts, _reader.Report).Members);
        }
        foreach (var m in element.Members)
            if (!own.Contains(m.Key)) with.Add(m);
        var name = elementName + " Info";
        // The same parameter given by the tour and the element: the element's value wins.
        var merged = Inline(with.GroupBy(m => m.Key).Select(g => g.Last()).ToList(), elementName, at);
        _instances.Add(at.Obj(("name", at.S(name)), ("template", new Nodes(_card.Get("template")!).S(Template)),
            ("with", JsonSourceNode.NewObject(merged, element))));
        PanelPaths.Add(Under + "/" + name + "/" + PanelChild);
        return Under + "/" + name + "#panelReveal";
    }

    /// <summary>
    /// Texts given per language in place ("title": {"en": "...", "de": "..."}): the card shows the first
    /// language's text where a language has none, and each language's text joins the language table under
    /// the card's key and the parameter's suffix ("text" as ".body", as the translated cards read it). A card
    /// without a "key" gets one made from the tour's and the element's names.
    /// </summary>
    private List<KeyValuePair<string, JsonSourceNode>> Inline(List<KeyValuePair<string, JsonSourceNode>> with, string elementName, Nodes at)
    {
        if (!with.Any(m => IsPerLanguage(m.Value))) return with;
        var keyNode = with.FirstOrDefault(m => m.Key == "key").Value;
        if (keyNode == null)
        {
            keyNode = at.S(_keyPrefix + "." + Slug(elementName));
            with.Add(new("key", keyNode));
        }
        var result = new List<KeyValuePair<string, JsonSourceNode>>();
        foreach (var (parameter, value) in with)
        {
            if (!IsPerLanguage(value))
            {
                result.Add(new(parameter, value));
                continue;
            }
            var key = keyNode.Text + "." + (parameter == "text" ? "body" : parameter);
            foreach (var (language, text) in value.Members)
            {
                var t = new Nodes(text);
                _inlineTexts.Add(t.Obj(("key", t.S(key)), ("language", t.S(language)), ("text", text)));
            }
            result.Add(new(parameter, value.Members[0].Value));
        }
        return result;
    }

    /// <summary>An object of texts by language code: {"en": "...", "de": "..."}.</summary>
    public static bool IsPerLanguage(JsonSourceNode value) =>
        value.Kind == JsonSourceKind.Object && value.Members.Count > 0
        && value.Members.All(m => m.Value.Kind == JsonSourceKind.String && IsLanguageCode(m.Key));

    private static bool IsLanguageCode(string code) =>
        code.Length is >= 2 and <= 8 && char.IsAsciiLetterLower(code[0]) && code.All(c => char.IsAsciiLetter(c) || c == '-');

    private static string Slug(string name) =>
        new string(name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');

    /// <summary>The scene object that hands the per-language texts to the language table, or none.</summary>
    public JsonSourceNode? TextsObject(JsonSourceNode file)
    {
        if (_inlineTexts.Count == 0) return null;
        var at = new Nodes(file.Get("card") ?? file);
        return at.Obj(("name", at.S("Tour Texts")), ("components", at.Arr(new[] { at.Obj(("type", at.S("InlineTexts")), ("texts", at.Arr(_inlineTexts))) })));
    }

    /// <summary>Bindings that switch every card back on, then the tour's own call.</summary>
    public JsonSourceNode Controls(JsonSourceNode at, JsonSourceNode call)
    {
        var n = new Nodes(at);
        return n.Arr((SwitchOn ? PanelPaths : new List<string>()).Select(p => n.Binding(p, "SetActive", true)).Append(call));
    }

    /// <summary>The objects with the cards placed first under the object named by "under".</summary>
    public List<JsonSourceNode> PlaceInto(List<JsonSourceNode> objects, JsonSourceNode file)
    {
        // First: its texts are in the table before any card's label takes its text.
        if (TextsObject(file) is { } texts) objects = objects.Prepend(texts).ToList();
        if (_instances.Count == 0) return objects;
        var parts = Under.Split('/');
        var placed = Place(objects, parts, 0);
        if (placed == null)
        {
            _reader.Report(_card!.Get("under") ?? _card, $"the cards go under '{Under}', but the tour's \"objects\" hold no object of that path");
            return objects;
        }
        return placed;
    }

    private List<JsonSourceNode>? Place(IReadOnlyList<JsonSourceNode> list, string[] parts, int depth)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.Kind != JsonSourceKind.Object || o.Get("name") is not { Kind: JsonSourceKind.String } name || name.Text != parts[depth]) continue;
            var children = o.Get("children") is { Kind: JsonSourceKind.Array } c ? c.Items : Array.Empty<JsonSourceNode>();
            JsonSourceNode? replaced;
            if (depth == parts.Length - 1)
                replaced = o.With("children", JsonSourceNode.NewArray(_instances.Concat(children), o.Get("children") ?? o));
            else
            {
                var inner = Place(children, parts, depth + 1);
                replaced = inner == null ? null : o.With("children", JsonSourceNode.NewArray(inner, o.Get("children")!));
            }
            if (replaced == null) continue;
            var copy = list.ToList();
            copy[i] = replaced;
            return copy;
        }
        return null;
    }
}
