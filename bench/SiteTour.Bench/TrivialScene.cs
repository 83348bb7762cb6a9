using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.Bench;

/// <summary>The cheapest useful behaviour: the frame's fixed cost per behaviour is what the benchmark measures.</summary>
public sealed class Counter : Behaviour
{
    public long Count;

    protected override void Update() => Count++;
}

/// <summary>An engine holding N objects with one <see cref="Counter"/> each, warmed past their first frame.</summary>
public static class TrivialScene
{
    public const float FrameTime = 1f / 60f;

    public static Engine Build(int objects)
    {
        var engine = new Engine(new EngineLog());
        using (engine.BatchCreation())
        {
            // A few roots with many children, as a scene file builds them.
            SceneObject? group = null;
            for (int i = 0; i < objects; i++)
            {
                if (i % 100 == 0) group = engine.CreateObject($"Group {i / 100}");
                engine.CreateObject($"Object {i}", group).AddComponent<Counter>();
            }
        }
        engine.RunFrame(FrameTime);
        return engine;
    }
}
