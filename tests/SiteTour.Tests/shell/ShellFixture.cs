using SiteTour.Platform.Engine;
using SiteTour.App.I18n;
using SiteTour.App.Tour;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Tests.Core;

namespace SiteTour.Tests.Shell;

/// <summary>Scenes built by the test: index → a delegate that creates the scene's objects.</summary>
internal sealed class TestScenes : ISceneSource
{
    public Dictionary<int, Action<Engine>> Builders { get; } = new();

    public int SceneCount => 8;

    /// <summary>Scenes that fail to build, as a broken scene file does.</summary>
    public HashSet<int> Broken { get; } = new();

    public ISceneBuild? BeginBuild(World world, int buildIndex, out string? failure)
    {
        var engine = (Engine)world;
        failure = Broken.Contains(buildIndex) ? $"scene {buildIndex} is broken" : null;
        if (failure != null) return null;
        Builders.TryGetValue(buildIndex, out var build);
        return new CodeSceneBuild(new Scene(buildIndex, "S" + buildIndex, null), () => build?.Invoke(engine));
    }
}

/// <summary>Keys pressed by the test, one frame's keys at a time.</summary>
internal sealed class TestKeys : IInputSource
{
    private readonly Queue<Action<InputFrameWriter>> _frames = new();

    public void Next(Action<InputFrameWriter> frame) => _frames.Enqueue(frame);

    public void Poll(InputFrameWriter frame, float gameTime)
    {
        if (_frames.Count > 0) _frames.Dequeue()(frame);
    }
}

/// <summary>An engine with a capture log, the app's types, test scenes and scripted input; frames are 1/60 s.</summary>
internal sealed class ShellFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public ShellFixture()
    {
        Engine = new Engine(new EngineLog(capture: true));
        Engine.Types.Register(typeof(LanguageTable).Assembly);
        Engine.Scenes.Source = Scenes;
        Engine.Input.Source = Keys;
        Engine.Render.ScreenWidth = 800;
        Engine.Render.ScreenHeight = 600;
    }

    public Engine Engine { get; }
    public TestScenes Scenes { get; } = new();
    public TestKeys Keys { get; } = new();
    public IReadOnlyList<string> Log => Engine.Log.Lines;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    public List<string> LogOf(Action action)
    {
        int before = Log.Count;
        action();
        return Log.Skip(before).ToList();
    }

    /// <summary>Creates objects as one batch, so fields set inside are in place before their creation steps.</summary>
    public T Create<T>(string name, Action<T>? setup = null, SceneObject? parent = null) where T : Behaviour, new()
    {
        T b;
        using (Engine.BatchCreation())
        {
            b = Engine.CreateObject(name, parent).AddComponent<T>();
            setup?.Invoke(b);
        }
        return b;
    }

    public void Dispose()
    {
        foreach (var root in Engine.Roots.ToArray()) Engine.Destroy(root);
        Engine.RunFrame(0f);
        Engine.Dispose();
    }
}
