using SiteTour.Platform.Content;

namespace SiteTour.Platform.Animation;

/// <summary>
/// The authored state machine of an animator: bool parameters with defaults and one or more layers
/// of states joined by transitions. Shared by every animator that uses it; each animator keeps its
/// own parameter values and playback.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();

    /// <summary>A controller built in code.</summary>
    public AnimatorController(string name = "") => Path = name;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Every distinct clip the states use, in order of first use (layers, then states, in order).</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var layer in _layers)
                foreach (var state in layer.States)
                    if (state.Clip != null && !clips.Contains(state.Clip)) clips.Add(state.Clip);
            return clips;
        }
    }

    /// <summary>Whether some layer has a state of that name (what <see cref="Animator.Play"/> can start).</summary>
    public bool HasState(string name)
    {
        foreach (var layer in _layers)
            if (layer.FindState(name) != null) return true;
        return false;
    }

    /// <summary>Whether the controller declares that bool parameter; setting an undeclared one changes nothing.</summary>
    public bool HasParameter(string name)
    {
        foreach (var p in _parameters)
            if (p.Name == name) return true;
        return false;
    }

    /// <summary>Adds a bool parameter, or changes the default of one already there.</summary>
    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        int i = _parameters.FindIndex(p => p.Name == name);
        if (i >= 0) _parameters[i] = new AnimatorParameter(name, defaultValue);
        else _parameters.Add(new AnimatorParameter(name, defaultValue));
        return this;
    }

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer(name, weight);
        _layers.Add(layer);
        return layer;
    }
}

/// <summary>A bool parameter and the value every animator starts with.</summary>
public readonly record struct AnimatorParameter(string Name, bool DefaultValue);

/// <summary>
/// One state machine of a controller. A layer with weight 0 runs (transitions, events, state
/// behaviours) but does not apply its pose; any other weight applies it fully, over earlier layers.
/// </summary>
public sealed class AnimatorLayer(string name, float weight)
{
    private readonly List<AnimatorState> _states = new();
    // The first state of each name, so a look-up does not grow with the states (a tour of thousands of stops).
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyState = new();

    public string Name { get; } = name;

    public float Weight { get; set; } = weight;

    /// <summary>The state the layer starts in; the first state when not set.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions tried from whatever state is current, before that state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        var state = new AnimatorState(name, clip, speed);
        _states.Add(state);
        _byName.TryAdd(name, state);
        return state;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The default state, or the first one; null for a layer without states.</summary>
    internal AnimatorState? EntryState => (DefaultState != null ? FindState(DefaultState) : null) ?? (_states.Count > 0 ? _states[0] : null);
}

/// <summary>A state of a layer: the clip it plays (or none), at what speed, and the state behaviours attached to it.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip, float speed)
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<string> _behaviours = new();

    public string Name { get; } = name;

    public AnimationClip? Clip { get; set; } = clip;

    /// <summary>Playback rate of the clip; 1 is as authored.</summary>
    public float Speed { get; set; } = speed;

    /// <summary>Type names of <see cref="StateBehaviour"/> classes; each animator gets its own instance of each.</summary>
    public IReadOnlyList<string> Behaviours => _behaviours;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorState AddBehaviour(string typeName)
    {
        _behaviours.Add(typeName);
        return this;
    }

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        _transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A way out of a state: taken when every condition holds and, if an exit time is set, once the
/// state's normalised time has reached it (1 = the clip's end). A blend duration crossfades.
/// </summary>
public sealed class AnimatorTransition(string destination)
{
    private readonly List<AnimatorCondition> _conditions = new();

    public string Destination { get; } = destination;

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    /// <summary>Normalised time of the source state from which the transition may be taken; null for any time.</summary>
    public float? ExitTime { get; set; }

    /// <summary>Seconds over which the two states' poses are blended; 0 switches at once.</summary>
    public float BlendDuration { get; set; }

    public AnimatorTransition When(string parameter, bool value)
    {
        _conditions.Add(new AnimatorCondition(parameter, value));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalisedTime)
    {
        ExitTime = normalisedTime;
        return this;
    }

    public AnimatorTransition Blend(float seconds)
    {
        BlendDuration = seconds;
        return this;
    }
}

/// <summary>Holds when the bool parameter equals <see cref="Value"/>.</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value);
