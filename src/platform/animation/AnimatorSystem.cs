using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Animation;

/// <summary>
/// Advances every enabled animator of one engine once per frame (after routines, before late steps),
/// loads controllers and clips, and keeps the named properties that clips may animate.
/// </summary>
public sealed class AnimatorSystem : IComponentRegistry
{
    private readonly World _world;
    private readonly List<Animator> _animators = new();
    private readonly Dictionary<string, AnimatedProperty> _properties = new(StringComparer.Ordinal);
    private bool _compactNeeded;

    internal AnimatorSystem(World world, Resources resources)
    {
        _world = world;
        Events = new AnimationEventDispatcher(world);
        resources.Register<AnimatorController>(new[] { ".controller.json" }, f => ControllerLoader.Load(f, resources));
        resources.Register<AnimationClip>(new[] { ".anim.json" }, f => ClipLoader.Load(f, this));
    }

    internal AnimationEventDispatcher Events { get; }

    /// <summary>
    /// Makes a component property animatable under <paramref name="name"/> (e.g. "CanvasGroup.alpha"):
    /// a curve with that property name calls <paramref name="apply"/> on the target's component of
    /// <paramref name="componentType"/>. <paramref name="read"/> (optional) gives the value a blend
    /// starts from. Registering a name again replaces it; transform property names are reserved.
    /// </summary>
    public void RegisterProperty(string name, Type componentType, Action<Component, float> apply, Func<Component, float>? read = null)
    {
        if (!AnimatedChannel.TryParse(name, out var kind, out _, out _) || kind != ChannelKind.Named)
            throw new ArgumentException($"'{name}' is a transform property or not a valid name; choose another name");
        if (!typeof(Component).IsAssignableFrom(componentType))
            throw new ArgumentException($"{componentType.Name} is not a component type");
        _properties[name] = new AnimatedProperty(name, componentType, apply, read);
    }

    public bool IsRegistered(string propertyName) => _properties.ContainsKey(propertyName);

    /// <summary>The names registered with <see cref="RegisterProperty"/>, sorted.</summary>
    public IReadOnlyList<string> RegisteredProperties => _properties.Keys.Order(StringComparer.Ordinal).ToArray();

    internal AnimatedProperty? FindProperty(string name) => _properties.GetValueOrDefault(name);

    /// <summary>Advances every enabled animator on an active object: transitions, time, pose, then events and state behaviours.</summary>
    internal void Advance(float dt)
    {
        if (_compactNeeded)
        {
            _animators.RemoveAll(static a => !a.Exists);
            _compactNeeded = false;
        }
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = _animators[i];
            if (!a.Exists) { _compactNeeded = true; continue; }
            if (a.IsActiveAndEnabled) a.Advance(dt);
        }
    }

    void IComponentRegistry.ComponentAdded(Component c)
    {
        if (c is not Animator a) return;
        a.System = this;
        _animators.Add(a);
    }

    // Destroyed animators are dropped from the list by the next pass that meets them.
    void IComponentRegistry.ComponentRemoved(Component c) { }
}

/// <summary>A property registered by another system, applied to the target's component of <see cref="ComponentType"/>.</summary>
internal sealed record AnimatedProperty(string Name, Type ComponentType, Action<Component, float> Apply, Func<Component, float>? Read);
