/*
 * Builds an AnimatorController from JSON, stopping at the first error. Load and Parse differ only
 * in where the JSON comes from; both end in Read, which declares the parameters first and then
 * walks down through ReadLayer, ReadState and ReadTransition. That order matters, because
 * transition conditions are checked against the declared parameters as they are read. Targets of
 * transitions may be states not yet read, so those checks are collected in a list that is passed
 * down and run after the last layer.
 */
using SiteTour.Platform.Content;
using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Animation;

/// <summary>
/// Reads an animator controller file (.controller.json). Clips are referenced by resource path and
/// loaded through the engine's resources, so a clip named by several controllers (or by a scene) is
/// one shared asset. Every problem is reported with the file and the line of the element at fault.
/// </summary>
internal static class ControllerLoader
{
    /// <summary>
    /// Shared by both file shapes: the keys of an entry in "layers", and, together with
    /// "parameters", those of a one-layer root.
    /// </summary>
    private static readonly string[] LayerKeys = { "name", "weight", "default", "states", "anyState" };

    public static AnimatorController Load(ResourceFile file, Resources resources) =>
        Read(file.ReadJson(JsonSyntax.CommentsAndTrailingCommas), resources);

    public static AnimatorController Parse(byte[] bytes, string displayPath, Resources resources) =>
        Read(JsonSourceParser.Parse(bytes, displayPath, JsonSyntax.CommentsAndTrailingCommas), resources);

    public static AnimatorController Read(JsonSourceNode root, Resources resources)
    {
        var controller = new AnimatorController();
        var layerNodes = new List<JsonSourceNode>();
        // The presence of "layers" picks the shape, so layer keys such as "states" are then
        // refused at the top. A root that is not an object takes the other branch, where
        // ExpectObject reports it.
        if (root.Kind == JsonSourceKind.Object && root.Get("layers") != null)
        {
            root.ExpectObject("a controller", "parameters", "layers");
            layerNodes.AddRange(root.Get("layers")!.ExpectArray("\"layers\""));
            if (layerNodes.Count == 0) throw root.Get("layers")!.Error("a controller needs at least one layer");
        }
        else
        {
            // One-layer controllers may put the layer's keys at the top.
            root.ExpectObject("a controller", ["parameters", .. LayerKeys]);
            layerNodes.Add(root);
        }

        if (root.Get("parameters") is { } parameters)
        {
            // Passing the object's own keys as the known ones accepts any parameter name, leaving
            // just the checks for an object and for duplicate keys.
            parameters.ExpectObject("\"parameters\"", parameters.Members.Select(m => m.Key).ToArray());
            foreach (var (name, value) in parameters.Members)
                controller.AddBool(name, value.ExpectBool($"the default of parameter '{name}'"));
        }

        var checks = new List<Action>();
        // The name "Base" also tells ReadLayer that the node is the root, whose keys were checked
        // above; checking it again against LayerKeys would refuse "parameters".
        for (int i = 0; i < layerNodes.Count; i++)
            ReadLayer(layerNodes[i], ReferenceEquals(layerNodes[i], root) ? "Base" : null, controller, resources, checks);
        // References between states are checked once every state of the layer is known.
        foreach (var check in checks) check();
        return controller;
    }

    private static void ReadLayer(JsonSourceNode node, string? implicitName, AnimatorController controller, Resources resources, List<Action> checks)
    {
        if (implicitName == null) node.ExpectObject("a layer", LayerKeys);
        // The count is taken before this layer is added, so an unnamed second layer is called
        // "Layer 1".
        string name = node.Get("name")?.ExpectString("\"name\" of a layer") ?? implicitName ?? "Layer " + controller.Layers.Count;
        float weight = node.Get("weight")?.ExpectNumber("\"weight\" of a layer") ?? 1f;
        var layer = controller.AddLayer(name, weight);

        var statesNode = node.Get("states") ?? throw node.Error($"layer '{name}' needs \"states\"");
        var states = statesNode.ExpectArray("\"states\"");
        if (states.Count == 0) throw statesNode.Error($"layer '{name}' needs at least one state");
        foreach (var s in states) ReadState(s, layer, controller, resources, checks);

        if (node.Get("default") is { } def)
        {
            // The name can be checked at once, unlike transition targets, because all states of
            // the layer have been read by now.
            layer.DefaultState = def.ExpectString("\"default\"");
            if (layer.FindState(layer.DefaultState) == null) throw def.Error($"default state '{layer.DefaultState}' is not a state of layer '{name}'");
        }
        if (node.Get("anyState") is { } any)
            foreach (var t in any.ExpectArray("\"anyState\""))
                ReadTransition(t, layer.AddAnyStateTransition, layer, controller, checks);
    }

    private static void ReadState(JsonSourceNode s, AnimatorLayer layer, AnimatorController controller, Resources resources, List<Action> checks)
    {
        s.ExpectObject("a state", "name", "clip", "speed", "behaviours", "transitions");
        string name = s.RequiredString("name", "a state");
        // Transitions and "default" refer to states by name, so a name must be unique within its
        // layer; another layer may reuse it.
        if (layer.FindState(name) != null) throw s.Error($"state '{name}' appears twice in layer '{layer.Name}'");

        AnimationClip? clip = null;
        // A missing clip and an explicit null both give a state without a clip, whereas a path
        // that fails to load is an error.
        if (s.Get("clip") is { IsNull: false } clipNode)
        {
            string path = clipNode.ExpectString("\"clip\"");
            clip = resources.Load<AnimationClip>(path)
                ?? throw clipNode.Error($"clip '{path}' of state '{name}' could not be loaded (see the error above)");
        }
        float speed = s.Get("speed")?.ExpectNumber("\"speed\"") ?? 1f;
        // Zero is accepted; a missing "speed" means 1.
        if (speed < 0f) throw s.Get("speed")!.Error("a state's speed must not be negative");
        var state = layer.AddState(name, clip, speed);

        if (s.Get("behaviours") is { } behaviours)
            foreach (var b in behaviours.ExpectArray("\"behaviours\""))
            {
                string typeName = b.ExpectString("a state behaviour");
                // The type is looked up only to report a wrong name at its line; the state stores
                // the name, not an instance.
                if (resources.World.Types.Find(typeName, typeof(StateBehaviour)) == null)
                    throw b.Error($"unknown state behaviour '{typeName}' (no public class of that name derives from StateBehaviour)");
                state.AddBehaviour(typeName);
            }
        if (s.Get("transitions") is { } transitions)
            foreach (var t in transitions.ExpectArray("\"transitions\""))
                ReadTransition(t, state.AddTransition, layer, controller, checks);
    }

    /// <summary>
    /// Serves both kinds of transition: the add delegate decides whether the new one belongs to a
    /// state or to the layer's any-state list.
    /// </summary>
    private static void ReadTransition(JsonSourceNode t, Func<string, AnimatorTransition> add, AnimatorLayer layer, AnimatorController controller, List<Action> checks)
    {
        t.ExpectObject("a transition", "to", "when", "exitTime", "blend");
        string to = t.RequiredString("to", "a transition");
        var transition = add(to);
        // If state "a" comes first and leads to "b", "b" does not exist yet at this point, so an
        // immediate lookup would refuse a valid file.
        checks.Add(() =>
        {
            if (layer.FindState(to) == null) throw t.Get("to")!.Error($"transition to unknown state '{to}' in layer '{layer.Name}'");
        });
        if (t.Get("when") is { } when)
        {
            // As with "parameters", any key passes here; the loop then gives a more precise error
            // for an undeclared one.
            when.ExpectObject("\"when\"", when.Members.Select(m => m.Key).ToArray());
            foreach (var (parameter, value) in when.Members)
            {
                if (!controller.Parameters.Any(p => p.Name == parameter))
                    throw value.Error($"condition on unknown parameter '{parameter}' (declare it under \"parameters\")");
                transition.When(parameter, value.ExpectBool($"the condition on '{parameter}'"));
            }
        }
        if (t.Get("exitTime") is { } exit)
        {
            float e = exit.ExpectNumber("\"exitTime\"");
            if (e < 0f) throw exit.Error("\"exitTime\" must not be negative");
            transition.AfterExitTime(e);
        }
        if (t.Get("blend") is { } blend)
        {
            float b = blend.ExpectNumber("\"blend\"");
            if (b < 0f) throw blend.Error("\"blend\" must not be negative");
            transition.Blend(b);
        }
        // Counting the conditions, rather than looking for the key, also catches an empty "when"
        // object. An "exitTime" of 0 is enough to pass, since the test is for null.
        if (transition.Conditions.Count == 0 && transition.ExitTime == null)
            throw t.Error($"transition to '{to}' needs a \"when\" condition or an \"exitTime\"; without either it would be taken at once, every frame");
    }
}
