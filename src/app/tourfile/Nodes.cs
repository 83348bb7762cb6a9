using SiteTour.Platform.Formats;
using SiteTour.Platform.Content;

namespace SiteTour.App.TourFile;

/// <summary>Short ways to write scene nodes that stand where a tour file's element stands (its line in problems).</summary>
internal readonly struct Nodes(JsonSourceNode at)
{
    public JsonSourceNode At => at;

    public JsonSourceNode S(string text) => JsonSourceNode.NewString(text, at);

    public JsonSourceNode N(double value) => JsonSourceNode.NewNumber(value, at);

    public JsonSourceNode B(bool value) => JsonSourceNode.NewBool(value, at);

    public JsonSourceNode Null => JsonSourceNode.NewNull(at);

    public JsonSourceNode Vec(params double[] values) => Arr(values.Select(N));

    public JsonSourceNode Arr(IEnumerable<JsonSourceNode> items) => JsonSourceNode.NewArray(items, at);

    public JsonSourceNode Obj(params (string Key, JsonSourceNode? Value)[] members) =>
        JsonSourceNode.NewObject(members.Where(m => m.Value != null).Select(m => new KeyValuePair<string, JsonSourceNode>(m.Key, m.Value!)), at);

    /// <summary>A binding {"Target": ..., "Operation": ..., "Argument": {"Bool": ...}} as controls hold it.</summary>
    public JsonSourceNode Binding(string target, string operation, bool? argument = null) =>
        Obj(("Target", S(target)), ("Operation", S(operation)), ("Argument", argument is bool b ? Obj(("Bool", B(b))) : null));
}
