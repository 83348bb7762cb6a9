using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Tests.Freeview;

/// <summary>Queued input: each action writes one frame's events.</summary>
internal sealed class FrameScript : IInputSource
{
    private readonly Queue<Action<InputFrameWriter>> _frames = new();

    public void Next(Action<InputFrameWriter> frame) => _frames.Enqueue(frame);

    public void Poll(InputFrameWriter frame, float gameTime)
    {
        if (_frames.Count > 0) _frames.Dequeue()(frame);
    }
}

/// <summary>An engine with a 1280 × 720 screen, a main camera, a target at the origin and scripted input; frames are 1/60 s.</summary>
internal sealed class CameraRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public CameraRig(Vector3 cameraPosition, Vector3 cameraEuler, bool withTarget = true)
    {
        Engine = new Engine(new EngineLog(capture: true));
        Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
        Engine.Render.ScreenWidth = 1280;
        Engine.Render.ScreenHeight = 720;
        Engine.Input.Source = Input;
        CameraObject = Engine.CreateObject("Main Camera");
        CameraObject.Tag = "MainCamera";
        CameraObject.Transform.Position = cameraPosition;
        CameraObject.Transform.Rotation = Rotations.FromEuler(cameraEuler);
        Camera = CameraObject.AddComponent<Camera>();
        if (withTarget) Target = Engine.CreateObject("Target").Transform;
    }

    public Engine Engine { get; }
    public FrameScript Input { get; } = new();
    public SceneObject CameraObject { get; }
    public Camera Camera { get; }
    public Transform? Target { get; }
    public Transform CameraTransform => CameraObject.Transform;
    public IReadOnlyList<string> Log => Engine.Log.Lines;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
    }

    public void Next(Action<InputFrameWriter> frame) => Input.Next(frame);

    /// <summary>One real finger: down at from, then one move by each delta per frame, then lifted.</summary>
    public void FingerDrag(Vector2 from, params Vector2[] deltas)
    {
        var at = from;
        Next(w => w.Finger(0, from, true));
        foreach (var d in deltas)
        {
            at += d;
            var p = at;
            Next(w => w.Finger(0, p, true));
        }
        var end = at;
        Next(w => w.Finger(0, end, false));
        Run(deltas.Length + 2);
    }

    /// <summary>Two real fingers about a centre, their distance going through the given values one frame each.</summary>
    public void Pinch(Vector2 centre, params float[] distances)
    {
        foreach (var d in distances)
        {
            var half = new Vector2(d / 2f, 0f);
            Next(w => { w.Finger(0, centre - half, true); w.Finger(1, centre + half, true); });
        }
        var last = new Vector2(distances[^1] / 2f, 0f);
        Next(w => { w.Finger(0, centre - last, false); w.Finger(1, centre + last, false); });
        Run(distances.Length + 1);
    }

    /// <summary>Yaw of the camera in degrees, in (−180, 180].</summary>
    public float Yaw => Signed(CameraTransform.EulerAngles.Y);

    public float Pitch => Signed(CameraTransform.EulerAngles.X);

    public float DistanceToTarget => Vector3.Distance(CameraTransform.Position, Target!.Position);

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    public void Dispose() => Engine.Dispose();
}
