using System.Numerics;
using SiteTour.App.Tour;
using SiteTour.App.TourFile;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;

namespace SiteTour.App.Authoring;

/// <summary>
/// The author's free camera. F2 (or starting with --author) takes over the main camera: W/A/S/D fly,
/// Q/E sink and rise, Shift flies faster, a mouse drag turns, the wheel moves forward and back. P writes
/// the pose in the form a tour file's stop takes to the log and the clipboard; O flies to the current
/// stop of the stop tour and writes its pose. F2 again gives the camera back as it was.
/// </summary>
public sealed class PoseFinder : Behaviour
{
    public const Key Toggle = Key.F2;
    private const string Help = "author mode · W/A/S/D fly, Q/E down/up, Shift faster, drag to turn, wheel forward/back · P print pose · O current stop · F2 leave";

    public float speed = 6f;
    public float turnRate = 0.2f;
    public float wheelStep = 2f;

    private AuthorOverlay? _overlay;
    private Transform? _camera;
    private Vector3 _savedPosition;
    private Quaternion _savedRotation;
    private Vector3 _position;
    private float _pitch, _yaw;

    public bool Active => _camera != null;

    /// <summary>Adds the pose finder to the engine for the whole run; with <paramref name="start"/> it takes the camera as soon as there is one.</summary>
    public static PoseFinder Attach(Engine engine, bool start)
    {
        var host = engine.CreateObject("Pose Finder");
        var finder = host.AddComponent<PoseFinder>();
        finder._overlay = AuthorOverlay.Create(engine, "Pose Finder Overlay", top: false, new Color(0.05f, 0.08f, 0.11f, 0.85f), 44);
        finder._startActive = start;
        engine.KeepAlive(host);
        return finder;
    }

    private bool _startActive;
    private bool _reattach;

    protected override void Update()
    {
        var input = Engine.Input;
        // A scene load (or a live reload) replaced the camera: fly on with the new one from the same pose.
        if (_camera != null && !_camera.SceneObject.Exists)
        {
            _camera = null;
            _reattach = true;
        }
        if (_reattach && Engine.Render.MainCamera is { } next)
        {
            _reattach = false;
            Take(next.Transform);
        }
        if (input.GetKeyDown(Toggle) || (_startActive && _camera == null && Engine.Render.MainCamera != null))
        {
            _startActive = false;
            if (_camera == null && !_reattach) Enter();
            else Leave(restore: true);
        }
        if (_camera == null) return;
        Fly(input);
        if (input.GetKeyDown(Key.P)) Print("pose", new Pose(_position, new Vector3(_pitch, _yaw, 0f)));
        if (input.GetKeyDown(Key.O)) GoToCurrentStop();
    }

    /// <summary>After the animators: the free pose wins over whatever the tour does with the camera.</summary>
    protected override void LateUpdate()
    {
        if (_camera == null) return;
        _camera.Position = _position;
        _camera.Rotation = Rotations.FromEuler(_pitch, _yaw, 0f);
    }

    private void Enter()
    {
        var camera = Engine.Render.MainCamera;
        if (camera == null)
        {
            Log("author mode: no main camera in this scene");
            return;
        }
        Take(camera.Transform);
        _position = _savedPosition;
        var euler = _camera!.EulerAngles;
        _pitch = Signed(euler.X);
        _yaw = Signed(euler.Y);
        _overlay?.Show(Help);
        Log("author mode on");
    }

    private void Take(Transform camera)
    {
        _camera = camera;
        _savedPosition = camera.Position;
        _savedRotation = camera.Rotation;
    }

    private void Leave(bool restore)
    {
        if (restore && _camera != null)
        {
            _camera.Position = _savedPosition;
            _camera.Rotation = _savedRotation;
        }
        _camera = null;
        _reattach = false;
        _overlay?.Hide();
        Log("author mode off");
    }

    private void Fly(InputSystem input)
    {
        float dt = Engine.Time.DeltaTime;
        float rate = speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 4f : 1f);
        var turn = Rotations.FromEuler(_pitch, _yaw, 0f);
        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += Rotations.Forward(turn);
        if (input.GetKey(Key.S)) move -= Rotations.Forward(turn);
        if (input.GetKey(Key.D)) move += Rotations.Right(turn);
        if (input.GetKey(Key.A)) move -= Rotations.Right(turn);
        if (input.GetKey(Key.E)) move += Vector3.UnitY;
        if (input.GetKey(Key.Q)) move -= Vector3.UnitY;
        _position += move * rate * dt;
        _position += Rotations.Forward(turn) * input.GetAxis("Mouse ScrollWheel") / InputSystem.WheelAxisPerNotch * wheelStep;
        if (input.GetMouseButton(0) || input.GetMouseButton(1))
        {
            // Screen y grows upward: dragging up tilts the view up (a smaller pitch).
            var d = input.MouseDelta;
            _yaw = Signed(_yaw + d.X * turnRate);
            _pitch = System.Math.Clamp(_pitch - d.Y * turnRate, -89f, 89f);
        }
    }

    private void GoToCurrentStop()
    {
        var tour = Engine.FindAll<TourCamera>().FirstOrDefault();
        if (tour == null)
        {
            Log("author mode: this scene has no stop tour");
            return;
        }
        int stop = tour.currentStop;
        var clip = stop >= 0 && stop < tour.stops.Length ? tour.stops[stop] : null;
        if (clip == null || EndPose(clip) is not { } pose)
        {
            Log($"author mode: stop {stop} has no clip with a position and an euler rotation");
            return;
        }
        _position = pose.Position;
        _pitch = pose.Euler.X;
        _yaw = pose.Euler.Y;
        Print($"stop {stop} ({clip.Name})", pose);
    }

    private void Print(string what, Pose pose)
    {
        var line = pose.ToString();
        Log($"{what}: {line}");
        Engine.Clipboard?.SetText(line);
        _overlay?.Show($"{what}: {line}{(Engine.Clipboard != null ? "  (copied)" : "")}\n{Help}");
    }

    /// <summary>Where a stop clip leaves the camera: the last keys of its position and euler curves on the camera itself.</summary>
    private static Pose? EndPose(AnimationClip clip)
    {
        float? Last(string property) => clip.Curves.FirstOrDefault(c => c.Path.Length == 0 && c.Property == property)?.Keys[^1].Value;
        if (Last("position.x") is not float px || Last("position.y") is not float py || Last("position.z") is not float pz) return null;
        return new Pose(new Vector3(px, py, pz), new Vector3(Last("euler.x") ?? 0f, Last("euler.y") ?? 0f, Last("euler.z") ?? 0f));
    }

    private static float Signed(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
