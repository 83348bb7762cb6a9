using System.Collections;
using System.Reflection;

namespace SiteTour.Platform.Core;

/// <summary>Yield this from a routine to resume once that many seconds of scaled game time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running resumable routine. Yielding <c>null</c> waits for the next frame.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal float ResumeAt;
    internal Func<bool>? Until;
    internal Routine? AwaitedRoutine;
    internal int SteppedInFrame = -1;

    internal Routine(Behaviour owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    public Behaviour Owner { get; }

    /// <summary>The method name it was started by, when it was started by name or from a method.</summary>
    public string? Name { get; }

    public bool IsDone { get; internal set; }
}

/// <summary>
/// Runs routines on the main thread: each resumes after the every-frame steps of a frame, when its wait
/// is over. A routine stops at its end, when stopped by name or reference, or when its object is deactivated.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        name ??= NameOf(body);
        var routine = new Routine(owner, name);
        if (!owner.Exists || !owner.SceneObject.ActiveInHierarchy)
        {
            // A routine cannot run on an inactive object: it would never be resumed.
            routine.IsDone = true;
            return routine;
        }
        routine.Frames.Push(body);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    internal Routine? StartByName(Behaviour owner, string methodName, object? argument)
    {
        var method = FindMethod(owner.GetType(), methodName, argument);
        if (method == null)
        {
            _engine.Log.Error($"{owner.GetType().Name} on {owner.SceneObject.Name}: no routine named '{methodName}'");
            return null;
        }
        var args = method.GetParameters().Length == 0 ? null : new[] { argument };
        var body = (IEnumerator)method.Invoke(owner, args)!;
        return Start(owner, body, methodName);
    }

    private static MethodInfo? FindMethod(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument == null) return m;
            if (ps.Length == 1 && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))) return m;
        }
        return null;
    }

    /// <summary>Compiler-generated iterator types are named "&lt;Method&gt;d__N"; that gives the routine its name.</summary>
    private static string? NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        if (n.Length > 2 && n[0] == '<')
        {
            int close = n.IndexOf('>');
            if (close > 1) return n[1..close];
        }
        return null;
    }

    internal void StopByName(Behaviour owner, string name)
    {
        foreach (var r in _running)
            if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    internal void Stop(Routine routine) => routine.IsDone = true;

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    internal void ResumeAll()
    {
        if (_running.Count == 0) return;
        var snapshot = _running.ToArray();
        foreach (var r in snapshot)
        {
            if (r.IsDone) continue;
            if (!r.Owner.Exists || !r.Owner.SceneObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (r.SteppedInFrame == _engine.Time.FrameCount || !Ready(r)) continue;
            Step(r);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        if (r.AwaitedRoutine != null)
        {
            if (!r.AwaitedRoutine.IsDone) return false;
            r.AwaitedRoutine = null;
        }
        if (r.Until != null)
        {
            bool ok;
            try { ok = r.Until(); }
            catch (Exception ex) { Fail(r, ex); return false; }
            if (!ok) return false;
            r.Until = null;
        }
        return _engine.Time.Time >= r.ResumeAt;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    private void Step(Routine r)
    {
        r.ResumeAt = 0f;
        r.SteppedInFrame = _engine.Time.FrameCount;
        while (!r.IsDone && r.Frames.Count > 0)
        {
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex) { Fail(r, ex); return; }
            if (!more)
            {
                r.Frames.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    r.ResumeAt = _engine.Time.Time + w.Seconds;
                    return;
                case WaitUntil u:
                    r.Until = u.Condition;
                    return;
                case Routine other:
                    r.AwaitedRoutine = other;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                default:
                    return;
            }
        }
        r.IsDone = true;
    }

    private void Fail(Routine r, Exception ex)
    {
        r.IsDone = true;
        _engine.Log.Error($"{r.Owner.GetType().Name} on {r.Owner.SceneObject.Name} (routine {r.Name}): {ex.GetType().Name}: {ex.Message}");
    }
}
