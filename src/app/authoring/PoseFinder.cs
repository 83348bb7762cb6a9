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
public sealed class PoseFinder : Behaviour, IScaledDefaults
{
    public const Key Toggle = Key.F2;
    private const string Help = "author mode · W/A/S/D fly, Q/E down/up, Shift faster, Alt slower, drag to turn, wheel forward/back · P print pose · O current stop · F2 leave";

    public float speed = 6f;
    public float turnRate = 0.2f;
    public float wheelStep = 2f;

    // With --watch: the keys that write the tour file (none without).
    private TourEditor? _editor;

    /// <summary>Author mode's keys also write the tour file, through this editor.</summary>
    public void EditWith(TourEditor editor) => _editor = editor;

    public void ScaleDefaults(float unitsPerMetre)
    {
        speed *= unitsPerMetre;
        wheelStep *= unitsPerMetre;
    }

    /// <summary>The pose the author has flown to.</summary>
    public Pose CurrentPose => new(_position, new Vector3(_pitch, _yaw, 0f));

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
        finder._overlay = AuthorOverlay.Create(engine, "Pose Finder Overlay", top: true, new Color(0.05f, 0.08f, 0.11f, 0.6f), 22, underInterface: true);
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
        if (input.GetKeyDown(Key.P)) Print("pose", CurrentPose);
        if (input.GetKeyDown(Key.O)) GoToCurrentStop();
        if (_editor?.Update(input, CurrentPose) is { Message: { } message } outcome)
        {
            if (outcome.FlyTo is { } to) FlyTo(to);
            _overlay?.Show($"{message}\n{HelpLine}");
        }
    }

    private string HelpLine => _editor == null ? Help : Help + "\n" + TourEditor.Help;

    private void FlyTo(Pose pose)
    {
        _position = pose.Position;
        _pitch = pose.Euler.X;
        // A flight clip turns the short way round and may end past ±180°; the pose written stays within it.
        _yaw = Signed(pose.Euler.Y);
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
            Engine.Log.Info("author mode: no main camera in this scene");
            return;
        }
        Take(camera.Transform);
        _position = _savedPosition;
        var euler = _camera!.EulerAngles;
        _pitch = Signed(euler.X);
        _yaw = Signed(euler.Y);
        _overlay?.Show(HelpLine);
        Engine.Log.Info("author mode on");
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
        Engine.Log.Info("author mode off");
    }

    private void Fly(InputSystem input)
    {
        float dt = Engine.Time.DeltaTime;
        // Shift for crossing a site, Alt for the last few centimetres of framing.
        float rate = speed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? 4f : 1f)
                           * (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt) ? 0.25f : 1f);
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
        // The frame a button goes down the pointer may have jumped there (a touch, a click elsewhere): no turn.
        if ((input.GetMouseButton(0) || input.GetMouseButton(1)) && !input.GetMouseButtonDown(0) && !input.GetMouseButtonDown(1))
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
            Engine.Log.Info("author mode: this scene has no stop tour");
            return;
        }
        int stop = _editor?.SelectedStop ?? tour.currentStop;
        var clip = stop >= 0 && stop < tour.stops.Length ? tour.stops[stop] : null;
        if (clip == null || StopClips.EndPose(clip) is not { } pose)
        {
            Engine.Log.Info($"author mode: stop {stop} has no clip with a position and an euler rotation");
            return;
        }
        FlyTo(pose);
        Print($"stop {stop} ({clip.Name})", CurrentPose);
    }

    private void Print(string what, Pose pose)
    {
        var line = pose.ToString();
        Engine.Log.Info($"{what}: {line}");
        Engine.Clipboard?.SetText(line);
        _overlay?.Show($"{what}: {line}{(Engine.Clipboard != null ? "  (copied)" : "")}\n{HelpLine}");
    }

    private static float Signed(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
