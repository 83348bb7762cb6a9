using System.Reflection;
using System.Runtime.ExceptionServices;
using SiteTour.Platform.Core;

namespace SiteTour.Platform.Animation;

/// <summary>
/// Delivers animation events: calls the instance method of the event's name (public or not, taking
/// one string or nothing) on every behaviour of the animated object. A method that throws is logged
/// like any other behaviour step and the others still run.
/// </summary>
internal sealed class AnimationEventDispatcher(World world)
{
    private readonly Dictionary<(Type, string), Receiver?> _receivers = new();

    private sealed record Receiver(MethodInfo Method, bool TakesString);

    /// <summary>Sends the event; returns whether any behaviour had a method of that name.</summary>
    public bool Send(SceneObject target, AnimationEvent e)
    {
        bool received = false;
        foreach (var c in target.Components.ToArray())
        {
            // The animator's own members are not event receivers.
            if (c is not BehaviourBase b || c is Animator || !b.Exists) continue;
            var receiver = Find(b.GetType(), e.Function);
            if (receiver == null) continue;
            received = true;
            world.Lifecycle.Call(b, x => Invoke(receiver, x, e.Argument), "animation event " + e.Function);
        }
        return received;
    }

    private static void Invoke(Receiver r, BehaviourBase b, string argument)
    {
        try { r.Method.Invoke(b, r.TakesString ? new object[] { argument } : null); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
        }
    }

    private Receiver? Find(Type type, string name)
    {
        if (_receivers.TryGetValue((type, name), out var cached)) return cached;
        Receiver? found = null;
        // Walk the class chain so that private methods of base classes are found too; the most derived wins.
        for (var t = type; t != null && t != typeof(BehaviourBase) && found == null; t = t.BaseType)
        {
            MethodInfo? none = null;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (ContentNames.Of(m) != name || m.IsGenericMethodDefinition) continue;
                var p = m.GetParameters();
                if (p.Length == 1 && p[0].ParameterType == typeof(string)) { found = new Receiver(m, true); break; }
                if (p.Length == 0) none ??= m;
            }
            if (found == null && none != null) found = new Receiver(none, false);
        }
        _receivers[(type, name)] = found;
        return found;
    }
}
