using System.Numerics;
using SiteTour.App.Tour;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;

namespace SiteTour.Tests.Tour;

/// <summary>Feeds scripted fingers into the engine, one frame's events at a time.</summary>
internal sealed class FingerInput : IInputSource
{
    private readonly Queue<Action<InputFrameWriter>> _frames = new();

    public void Next(Action<InputFrameWriter> frame) => _frames.Enqueue(frame);

    public void Poll(InputFrameWriter frame, float gameTime)
    {
        if (_frames.Count > 0) _frames.Dequeue()(frame);
    }
}

/// <summary>An engine with a capture log, the app's types registered and scripted fingers; frames are 0.1 s.</summary>
internal class TourFixture : IDisposable
{
    public const float Frame = 0.1f;

    public TourFixture()
    {
        Engine = new Engine(new EngineLog(capture: true));
        Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
        Engine.Input.Source = Fingers;
    }

    public Engine Engine { get; }
    public FingerInput Fingers { get; } = new();
    public IReadOnlyList<string> Log => Engine.Log.Lines;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    /// <summary>Log lines written by the action, without anything logged before it.</summary>
    public List<string> LogOf(Action action)
    {
        int before = Log.Count;
        action();
        return Log.Skip(before).ToList();
    }

    /// <summary>A panel object with an animator whose controller shows on "isVisible" and slides away on "offscreen", and its panelReveal on a holder object.</summary>
    public PanelReveal Panel(string name, bool hasExamine = false, bool examineAnimator = true)
    {
        var holder = Engine.CreateObject(name);
        var panel = Engine.CreateObject(name + " Panel", holder);
        panel.AddComponent<Animator>().controller = PanelController();
        var examine = Engine.CreateObject(name + " Examine", holder);
        if (examineAnimator) examine.AddComponent<Animator>().controller = PanelController();
        var reveal = holder.AddComponent<PanelReveal>();
        reveal.panel = panel;
        reveal.examinePanel = examine;
        reveal.hasExamine = hasExamine;
        return reveal;
    }

    public static AnimatorController PanelController()
    {
        var c = new AnimatorController("panel").AddBool("isVisible").AddBool("offscreen");
        var layer = c.AddLayer("Base");
        layer.AddState("Hidden").AddTransition("Shown").When("isVisible", true);
        layer.AddState("Shown", Clip("show", 0.2f)).AddTransition("Hide").When("isVisible", false);
        layer.AddState("Hide", Clip("hide", 0.2f)).AddBehaviour("hideOnComplete").AddTransition("Shown").When("isVisible", true);
        return c;
    }

    /// <summary>A clip that moves its object along x over its length.</summary>
    public static AnimationClip Clip(string name, float length, float fromX = 0f, float toX = 1f)
    {
        var clip = new AnimationClip(name) { Length = length };
        clip.AddCurve(new AnimationCurve("", "position.x", new[] { new Keyframe(0f, fromX), new Keyframe(length, toX) }));
        return clip;
    }

    /// <summary>One finger that went down last frame and moves by <paramref name="delta"/> this frame.</summary>
    public void Drag(Vector2 delta, int fingers = 1)
    {
        var start = new Vector2(400, 300);
        Fingers.Next(w => { for (int i = 0; i < fingers; i++) w.Finger(i, start + new Vector2(50 * i, 0), true); });
        Fingers.Next(w => { for (int i = 0; i < fingers; i++) w.Finger(i, start + new Vector2(50 * i, 0) + delta, true); });
        Fingers.Next(w => { for (int i = 0; i < fingers; i++) w.Finger(i, start + new Vector2(50 * i, 0) + delta, false); });
    }

    public void Dispose()
    {
        Engine.Dispose();
    }
}
