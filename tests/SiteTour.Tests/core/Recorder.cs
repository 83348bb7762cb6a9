using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Core;

/// <summary>Writes "Object Hook" to the engine log for every lifecycle hook, so a test can read the order back.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>The hook that throws, to check the engine contains the failure.</summary>
    public string? ThrowIn;

    /// <summary>Runs inside each hook after it was logged; lets a test act at an exact moment.</summary>
    public Action<Recorder, string>? OnHook;

    private void Record(string hook)
    {
        Log($"{Name} {hook}");
        OnHook?.Invoke(this, hook);
        if (ThrowIn == hook) throw new InvalidOperationException("boom");
    }

    protected internal override void OnCreate() => Record("OnCreate");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void Start() => Record("Start");
    protected internal override void Update() => Record("Update");
    protected internal override void LateUpdate() => Record("LateUpdate");
    protected internal override void FixedUpdate() => Record("FixedUpdate");
    protected internal override void OnDestroy() => Record("OnDestroy");
}

/// <summary>An engine with a captured log; phase markers go into the log as "#Phase".</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(bool markPhases = false)
    {
        Engine = new Engine(new EngineLog(capture: true));
        if (markPhases) Engine.PhaseEntered += p => Engine.Log.Write("#" + p);
    }

    public Engine Engine { get; }

    public IReadOnlyList<string> Lines => Engine.Log.Lines;

    /// <summary>The log lines written from <paramref name="mark"/> on.</summary>
    public List<string> LinesFrom(int mark) => Lines.Skip(mark).ToList();

    public void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(dt);
    }

    public Recorder Add(string name, SceneObject? parent = null)
    {
        var o = Engine.CreateObject(name, parent);
        return o.AddComponent<Recorder>();
    }

    public void Dispose() => Engine.Dispose();
}
