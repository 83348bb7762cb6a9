using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;

namespace SiteTour.Tests.Animation;

/// <summary>Builds an engine with one animated object and clips in code; frames are a quarter second so times add up exactly.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public const float Frame = 0.25f;

    public AnimationFixture()
    {
        Engine = new Engine(new EngineLog(capture: true));
        Engine.Types.Register(typeof(AnimationFixture).Assembly);
        Object = Engine.CreateObject("Panel");
        Recorder = Object.AddComponent<EventRecorder>();
        Animator = Object.AddComponent<Animator>();
    }

    public Engine Engine { get; }
    public SceneObject Object { get; }
    public EventRecorder Recorder { get; }
    public Animator Animator { get; }

    public IReadOnlyList<string> Log => Engine.Log.Lines;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    /// <summary>A clip that moves position.x linearly from 0 to <paramref name="toX"/> over its length.</summary>
    public static AnimationClip Slide(string name, float length, float toX = 1f, WrapMode wrap = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { Length = length, WrapMode = wrap };
        clip.AddCurve(new AnimationCurve("", "position.x", new[] { new Keyframe(0f, 0f), new Keyframe(length, toX) }));
        return clip;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Receives animation events and writes what it got to the log.</summary>
public sealed class EventRecorder : Behaviour
{
    public void Hit(string argument) => Log("hit " + argument);

    public void Ping() => Log("ping");

    private void Hidden(string argument) => Log("hidden " + argument);

    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>An overload without a string is not chosen when one with a string exists.</summary>
    public void Both() => Log("both without");

    public void Both(string argument) => Log("both " + argument);
}

/// <summary>Logs every exit with the animator's object and its "isVisible" parameter.</summary>
public sealed class LogStateExit : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo info, int layerIndex) =>
        animator.World.Log.Write($"exit {info.Name} of {animator.SceneObject.Name} layer {layerIndex} visible {animator.GetBool("isVisible")}");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layerIndex) =>
        animator.World.Log.Write($"enter {info.Name} of {animator.SceneObject.Name}");
}
