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
    internal double ResumeAt;
    internal Func<bool>? Until;
    internal Routine? AwaitedRoutine;
    internal int SteppedInFrame = -1;

    internal Routine(BehaviourBase owner, string? name)
    {
        Owner = owner;
        Name = name;
    }

    public BehaviourBase Owner { get; }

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
    private readonly World _world;
    private readonly List<Routine> _running = new();

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    internal Routine Start(BehaviourBase owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        name ??= NameOf(body);
        var routine = new Routine(owner, name);
        if (!owner.Exists || !owner.SceneObject.ActiveInHierarchy)
        {
            // A routine cannot run on an inactive object: it would never be resumed.
            _world.Log.Warning($"{ContentNames.Of(owner.GetType())} on {owner.SceneObject.Name}: routine {name} not started, the object is inactive");
            routine.IsDone = true;
            return routine;
        }
        routine.Frames.Push(body);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    internal Routine? StartByName(BehaviourBase owner, string methodName, object? argument)
    {
        var method = FindMethod(owner.GetType(), methodName, argument, out var converted);
        if (method == null)
        {
            _world.Log.Error($"{ContentNames.Of(owner.GetType())} on {owner.SceneObject.Name}: no routine named '{methodName}' taking {(argument == null ? "no argument" : argument.GetType().Name)}");
            return null;
        }
        IEnumerator body;
        try
        {
            var args = method.GetParameters().Length == 0 ? null : new[] { converted };
            body = (IEnumerator)method.Invoke(owner, args)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            _world.Log.Error($"{ContentNames.Of(owner.GetType())} on {owner.SceneObject.Name} (routine {methodName}): {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
            return null;
        }
        if (body == null) return null;
        return Start(owner, body, methodName);
    }

    /// <summary>
    /// The routine method of that name on the type or a base class, taking no parameter or one that accepts
    /// the argument; a number converts to the parameter's numeric type (a routine taking a float started with 2).
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name, object? argument, out object? converted)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        converted = argument;
        MethodInfo? numericMatch = null;
        object? numericValue = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && argument == null) return m;
                if (ps.Length != 1) continue;
                var p = ps[0].ParameterType;
                if (argument == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(argument)) return m;
                if (numericMatch == null && argument != null && IsNumber(argument.GetType()) && IsNumber(p))
                {
                    numericMatch = m;
                    numericValue = Convert.ChangeType(argument, p, System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        converted = numericValue;
        return numericMatch;
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte);

    /// <summary>
    /// Compiler-generated iterator types are named "&lt;Method&gt;d__N", those of local functions
    /// "&lt;&lt;Outer&gt;g__Local|N_M&gt;d"; that gives the routine its name.
    /// </summary>
    private static string? NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        int local = n.IndexOf(">g__", StringComparison.Ordinal);
        if (n.StartsWith("<<", StringComparison.Ordinal) && local > 0)
        {
            int start = local + 4;
            int bar = n.IndexOf('|', start);
            if (bar > start) return n[start..bar];
        }
        if (n.Length > 2 && n[0] == '<')
        {
            int close = n.IndexOf('>');
            if (close > 1) return n[1..close];
        }
        return null;
    }

    internal void StopByName(BehaviourBase owner, string name)
    {
        foreach (var r in _running)
            if (r.Owner == owner && r.Name == name) r.IsDone = true;
    }

    internal void Stop(Routine routine) => routine.IsDone = true;

    internal void StopAll(BehaviourBase owner)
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
            if (r.SteppedInFrame == _world.Time.FrameCount || !Ready(r)) continue;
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
        // Tolerance for float frame times: a 0.1 s wait at 1/60 s frames resumes after exactly six frames.
        return _world.Time.ExactTime + 1e-6 >= r.ResumeAt;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    private void Step(Routine r)
    {
        r.ResumeAt = 0;
        r.SteppedInFrame = _world.Time.FrameCount;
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
                    r.ResumeAt = _world.Time.ExactTime + w.Seconds;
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
        _world.Log.Error($"{ContentNames.Of(r.Owner.GetType())} on {r.Owner.SceneObject.Name} (routine {r.Name}): {ex.GetType().Name}: {ex.Message}");
    }
}
