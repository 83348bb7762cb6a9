using System.Reflection;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.UI;

/// <summary>Pointer moments a behaviour type handles (overrides), found once per type.</summary>
[Flags]
internal enum PointerHooks
{
    None = 0,
    Down = 1,
    Up = 2,
    Click = 4,
    Drag = 8,
    Scroll = 16,
}

/// <summary>Which pointer hooks each behaviour type overrides, so events go to the nearest object that handles them.</summary>
internal sealed class PointerHandlerTable
{
    private readonly Dictionary<Type, PointerHooks> _cache = new();

    public PointerHooks For(Type t)
    {
        if (_cache.TryGetValue(t, out var h)) return h;
        h = PointerHooks.None;
        if (Overrides(t, nameof(BehaviourBase.OnPointerDown))) h |= PointerHooks.Down;
        if (Overrides(t, nameof(BehaviourBase.OnPointerUp))) h |= PointerHooks.Up;
        if (Overrides(t, nameof(BehaviourBase.OnPointerClick))) h |= PointerHooks.Click;
        if (Overrides(t, nameof(BehaviourBase.OnDragBegin)) || Overrides(t, nameof(BehaviourBase.OnDragMove)) || Overrides(t, nameof(BehaviourBase.OnDragEnd)))
            h |= PointerHooks.Drag;
        if (Overrides(t, nameof(BehaviourBase.OnScroll))) h |= PointerHooks.Scroll;
        _cache[t] = h;
        return h;
    }

    /// <summary>True when an active, enabled behaviour on the object handles the moment.</summary>
    public bool Handles(SceneObject o, PointerHooks hook)
    {
        foreach (var c in ListWalk.Of(o.Components))
            if (c is BehaviourBase { IsActiveAndEnabled: true } b && (For(b.GetType()) & hook) != 0) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles the moment.</summary>
    public SceneObject? Nearest(SceneObject? start, PointerHooks hook)
    {
        for (var o = start; o != null; o = o.Parent)
            if (o.ActiveInHierarchy && Handles(o, hook)) return o;
        return null;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, new[] { typeof(PointerEvent) });
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
