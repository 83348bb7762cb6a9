using SiteTour.App.Tour;
using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.App.Freeview;

/// <summary>
/// The free-view camera: orbits the main camera around a target. One finger turns the view and two
/// fingers zoom by changing the orbit distance; with a mouse the right button turns, the wheel zooms,
/// and the middle button with Left Alt and Left Control held zooms by vertical movement. Turning and
/// distance ease toward their goals. <see cref="toggled"/> switches the whole behaviour;
/// <see cref="SetState"/> freezes input while the camera keeps following its target. While the camera
/// on its own object is disabled (the ground view has taken over) it rests where it was left: input is
/// global, and the hidden aerial view must not move under the walker's drags and wheel.
/// </summary>
public class TouchCamera : Behaviour
{
    public Transform? target;
    private float _distance = 1.5f;
    public float startingDistance = 1.5f;
    public float maxDistance = 2.4f;
    public float minDistance;
    public float xSpeed = 5f;
    public float ySpeed = 5f;
    public int yMinLimit = -90;
    public int yMaxLimit = 45;
    public int zoomRate = 1;
    public float zoomDampening = 5f;
    public bool toggled;
    public bool doFOV;
    private float _xDeg;
    private float _yDeg;
    internal float currentDistance;
    private float _desiredDistance;
    private Quaternion _desiredRotation;
    private Quaternion _rotation;
    private int _xsign = 1;
    private bool _isActive = true;
    private Camera? _ownCamera;

    protected override void OnEnable() => Init();

    protected override void Start()
    {
        _ownCamera = GetComponent<Camera>();
        Init();
    }

    /// <summary>Measures the orbit afresh from where the camera is, and sets the distance goal to <see cref="startingDistance"/>.</summary>
    public void Init()
    {
        target = FreeviewMath.TargetOrCreated(this, target, _distance);
        _distance = Vector3.Distance(Transform.Position, target.Position);
        currentDistance = _distance;
        _desiredDistance = startingDistance;
        _rotation = _desiredRotation = Transform.Rotation;
        _xDeg = Rotations.Angle(Vector3.UnitX, Transform.Right);
        _yDeg = Rotations.Angle(Vector3.UnitY, Transform.Up);
    }

    [ContentName("toggle")]
    public void Toggle(bool state) => toggled = state;

    /// <summary>False freezes touch and mouse input; the camera still follows its target.</summary>
    [ContentName("setState")]
    public void SetState(bool state) => _isActive = state;

    /// <summary>Whether touch and mouse input turn the camera (false while a map marker's carousel is open).</summary>
    public bool IsActive => _isActive;

    [ContentName("revealObject")]
    public void RevealObject(Quaternion target)
    {
        Log("from" + TextForm.Quaternion(_desiredRotation) + "show target" + TextForm.Quaternion(target));
        _desiredRotation = new Quaternion(target.X, target.Y + 0.5f, target.Z, target.W);
    }

    protected override void LateUpdate()
    {
        if (!toggled || _ownCamera is { Enabled: false } || target == null || !target.SceneObject.Exists) return;
        var input = Engine.Input;
        float dt = Engine.Time.DeltaTime;
        if (!_isActive)
        {
            EaseRotation(dt);
            Place();
            return;
        }

        int fingers = input.TouchCount;
        if (fingers == 1 && input.GetTouch(0) is { TapCount: 1, Phase: TouchPhase.Moved } t)
        {
            _xsign = Vector3.Dot(Transform.Up, target.Up) < 0f ? -1 : 1;
            _xDeg += xSpeed * (t.DeltaPosition.X * _xsign) * 0.005f;
            _yDeg -= t.DeltaPosition.Y * ySpeed * 0.005f;
            Turn(dt);
        }
        else if (fingers > 1)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            float now = Vector2.Distance(t0.Position, t1.Position);
            float before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
            _desiredDistance += MathF.Abs(_desiredDistance) * ((now - before) * dt * zoomRate * -0.005f);
        }
        if (fingers > 0)
        {
            EaseDistance(dt);
            Place();
            return;
        }

        if (input.GetMouseButton(2) && input.GetKey(Key.LeftAlt) && input.GetKey(Key.LeftControl))
            _desiredDistance += MathF.Abs(_desiredDistance) * (input.GetAxis("Mouse Y") * dt * zoomRate * -0.125f);
        else if (input.GetMouseButton(1))
        {
            _xDeg += input.GetAxis("Mouse X") * xSpeed * 0.02f;
            _yDeg -= input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            Turn(dt);
        }
        // The wheel over something drawn on top (an enlarged picture, a panel) or while a find is open is theirs.
        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f && !TourStatus.Of(World).ObjectOpen && Engine.Ui.Raycast(input.MousePosition) == null)
            _desiredDistance -= wheel * dt * zoomRate * MathF.Abs(_desiredDistance);
        EaseDistance(dt);
        var position = OrbitEasing.OnOrbit(target.Position, _rotation, currentDistance);
        if (doFOV)
        {
            var camera = Engine.Render.MainCamera;
            if (camera != null) camera.FieldOfView = _desiredDistance * 30f;
            return;
        }
        Transform.Position = position;
    }

    private void Turn(float dt)
    {
        _yDeg = FreeviewMath.ClampAngle(_yDeg, yMinLimit, yMaxLimit);
        _desiredRotation = Rotations.FromEuler(_yDeg, _xDeg, 0f);
        EaseRotation(dt);
    }

    private void EaseRotation(float dt) => _rotation = OrbitEasing.TurnToward(Transform, _desiredRotation, dt * zoomDampening);

    private void EaseDistance(float dt) =>
        currentDistance = OrbitEasing.ZoomToward(currentDistance, ref _desiredDistance, minDistance, maxDistance, dt * zoomDampening);

    private void Place() => Transform.Position = OrbitEasing.OnOrbit(target!.Position, _rotation, currentDistance);
}
