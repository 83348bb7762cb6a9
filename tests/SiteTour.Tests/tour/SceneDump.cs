/*
 * Turns the live object tree of an engine into indented text, so that two scenes can be compared
 * as strings. Of starts at the roots; Object writes a line for the object, a line per component,
 * then goes down into the children. Members chooses what a component shows, and Value turns it
 * into text, coming back to Members for nested plain objects. Roots, components, children and list
 * items keep the order the engine holds them in, so the same things in another order give another
 * dump.
 */
using SiteTour.Platform.Engine;
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Tour;

/// <summary>
/// A scene's object tree as text: every object with its placement and every component with the values
/// of its authored members. Assets are written by what they hold (a clip by its name and keys, a
/// controller by its states), not by the path they were loaded from, so a scene expanded from a compact
/// file and its hand-written form dump alike exactly when they hold the same things.
/// </summary>
internal static class SceneDump
{
    public static string Of(Engine engine)
    {
        var text = new StringBuilder();
        foreach (var root in engine.RootObjects.Where(r => r.Scene != null && r.Exists)) Object(root, "", text);
        return text.ToString();
    }

    private static void Object(SceneObject o, string indent, StringBuilder text)
    {
        var t = o.Transform;
        text.Append(indent).Append(o.Name).Append(" tag=").Append(o.Tag).Append(" active=").Append(o.ActiveSelf)
            .Append(" at ").Append(t.LocalPosition).Append(' ').Append(t.LocalRotation).Append(' ').Append(t.LocalScale).Append('\n');
        foreach (var c in o.Components)
        {
            text.Append(indent).Append("  #").Append(c.GetType().Name);
            foreach (var (name, value) in Members(c)) text.Append(' ').Append(name).Append('=').Append(Value(value, 0));
            text.Append('\n');
        }
        foreach (var child in o.Children) Object(child, indent + "    ", text);
    }

    /// <summary>
    /// Takes what outside code can set: public instance fields that are not readonly, then
    /// properties with a public setter, a getter and no index. Both groups are sorted by ordinal
    /// name, because reflection promises no order and a culture's sorting could differ between
    /// machines.
    /// </summary>
    private static IEnumerable<(string, object?)> Members(object target)
    {
        var type = target.GetType();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).OrderBy(f => f.Name, StringComparer.Ordinal))
            yield return (f.Name, f.GetValue(target));
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                     .Where(p => p.SetMethod is { IsPublic: true } && p.GetMethod != null && p.GetIndexParameters().Length == 0).OrderBy(p => p.Name, StringComparer.Ordinal))
            yield return (p.Name, p.GetValue(target));
    }

    /// <summary>
    /// The order of the arms matters. A string is also an IEnumerable and would be spelled out
    /// letter by letter if it came later. Objects and components become paths, which keeps a
    /// reference to a parent or sibling from walking the tree again. Nesting stops at depth 6: a
    /// list met there is written by its plain ToString.
    /// </summary>
    private static string Value(object? value, int depth) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        SceneObject o => "obj:" + PathOf(o),
        Component c => "comp:" + PathOf(c.SceneObject) + "#" + c.GetType().Name,
        AnimationClip clip => Clip(clip),
        AnimatorController controller => Controller(controller),
        Asset a => "asset:" + a.Path,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable list when depth < 6 => "[" + string.Join(", ", list.Cast<object?>().Select(v => Value(v, depth + 1))) + "]",
        Delegate => "delegate",
        _ when value.GetType().IsClass && value.GetType().Namespace?.StartsWith("SiteTour") == true && depth < 6 =>
            "{" + string.Join(" ", Members(value).Select(m => m.Item1 + "=" + Value(m.Item2, depth + 1))) + "}",
        _ => value.ToString() ?? "",
    };

    private static string Clip(AnimationClip clip) =>
        $"clip {clip.Name} {clip.Length.ToString(CultureInfo.InvariantCulture)} {clip.WrapMode} (" +
        string.Join("; ", clip.Curves.Select(c => $"{c.Path}.{c.Property} {c.Interpolation} " + string.Join(" ", c.Keys))) + ") events " +
        string.Join(" ", clip.Events.Select(e => $"{e.Time}:{e.Function}:{e.Argument}"));

    private static string Controller(AnimatorController c) =>
        "controller (" + string.Join(", ", c.Parameters) + ") " + string.Join(" | ", c.Layers.Select(l =>
            $"{l.Name} {l.Weight} default={l.DefaultState}: " + string.Join(", ", l.States.Select(s => $"{s.Name}={(s.Clip == null ? "none" : Clip(s.Clip))}"))));

    /// <summary>
    /// Climbs to the root first and joins names on the way back, so Next below the root UI gives
    /// "UI/Next". Siblings with the same name give the same path.
    /// </summary>
    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}
