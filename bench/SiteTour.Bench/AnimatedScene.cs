using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.Bench;

/// <summary>Counts the two animation events of the marker clip; the events cost a call, nothing more.</summary>
public sealed class LoopMarks : Behaviour
{
    public long Rises;
    public long Marks;
    public string LastArgument = "";

    public void Rise() => Rises++;

    public void Mark(string argument)
    {
        Marks++;
        LastArgument = argument;
    }

    /// <summary>Events received so far.</summary>
    public long Received => Rises + Marks;
}

/// <summary>
/// An engine holding N animated markers, warmed past their first frame. Each marker has an animator
/// playing one shared looping clip (position and Euler rotation curves on the marker, the alpha of a
/// canvas group on its "Label" child) that fires two events per loop at a <see cref="LoopMarks"/>.
/// All markers start together, so events fire on the same frames for all of them.
/// </summary>
public static class AnimatedScene
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Seconds per loop: 60 frames, two of which deliver an event.</summary>
    public const float LoopLength = 1f;

    public static Engine Build(int animators)
    {
        var engine = new Engine(new EngineLog(capture: true));
        var controller = Controller(Clip());
        using (engine.BatchCreation())
        {
            SceneObject? group = null;
            for (int i = 0; i < animators; i++)
            {
                if (i % 100 == 0) group = engine.CreateObject($"Markers {i / 100}");
                var marker = engine.CreateObject($"Marker {i}", group);
                marker.AddComponent<LoopMarks>();
                marker.AddComponent<Animator>().Controller = controller;
                engine.CreateObject("Label", marker).AddComponent<CanvasGroup>();
            }
        }
        engine.RunFrame(FrameTime);
        return engine;
    }

    /// <summary>Bob, sway and spin once per loop while the label fades out and back; events at a quarter and three quarters.</summary>
    private static AnimationClip Clip()
    {
        var clip = new AnimationClip("marker idle") { Length = LoopLength, WrapMode = WrapMode.Loop };
        const CurveInterpolation smooth = CurveInterpolation.Smooth;
        clip.AddCurve(new AnimationCurve("", "position.x", Keys((0f, 0f), (0.5f, 0.3f), (1f, 0f)), smooth));
        clip.AddCurve(new AnimationCurve("", "position.y", Keys((0f, 1f), (0.25f, 1.4f), (0.75f, 0.8f), (1f, 1f)), smooth));
        clip.AddCurve(new AnimationCurve("", "position.z", Keys((0f, 0f), (0.5f, -0.2f), (1f, 0f)), smooth));
        clip.AddCurve(new AnimationCurve("", "euler.x", Keys((0f, 0f), (0.5f, 10f), (1f, 0f)), smooth));
        clip.AddCurve(new AnimationCurve("", "euler.y", Keys((0f, 0f), (1f, 360f))));
        clip.AddCurve(new AnimationCurve("", "euler.z", Keys((0f, 0f), (0.25f, 5f), (0.75f, -5f), (1f, 0f)), smooth));
        clip.AddCurve(new AnimationCurve("Label", "CanvasGroup.alpha", Keys((0f, 1f), (0.5f, 0.2f), (1f, 1f))));
        clip.AddEvent(0.25f * LoopLength, nameof(LoopMarks.Rise));
        clip.AddEvent(0.75f * LoopLength, nameof(LoopMarks.Mark), "top");
        return clip;
    }

    private static AnimatorController Controller(AnimationClip clip)
    {
        var controller = new AnimatorController("marker");
        controller.AddLayer("Base").AddState("Idle", clip);
        return controller;
    }

    private static IEnumerable<Keyframe> Keys(params (float Time, float Value)[] keys) =>
        keys.Select(k => new Keyframe(k.Time, k.Value));
}
