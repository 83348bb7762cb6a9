using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.App.Freeview;

/// <summary>
/// The orbit step shared by the orbit cameras: one finger turns the view, two fingers zoom, the right
/// mouse button drags the view sideways and up or down; rotation and distance ease toward their goals,
/// and the camera is placed on its orbit around the target, less the pan offset. The cameras differ in
/// when the step runs, how the start angles are read, how fast the pan moves and what they log. While the
/// camera on the same object is disabled (the object viewer closed) the step rests: input is global, and
/// a hidden view must not turn under drags meant for the one on screen.
/// </summary>
public abstract class OrbitCameraBase : Behaviour
{
    public Transform? target;
    public Vector3 targetOffset;
    public float distance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 5f;
    public float ySpeed = 5f;
    public int yMinLimit = -80;
    public int yMaxLimit = 80;
    public float zoomRate = 10f;
    public float panSpeed = 0.3f;
    public float zoomDampening = 5f;

    private protected float _xDeg;
    private protected float _yDeg;
    private protected float _currentDistance;
    private float _desiredDistance;
    private Quaternion _rotation;
    // Where the right-button drag began, and the pan offset then.
    private Vector3 _firstPosition;
    private Vector3 _lastOffset;
    private Camera? _ownCamera;

    /// <summary>The yaw and pitch goals to start from, read from the camera's rotation.</summary>
    private protected abstract (float X, float Y) StartAngles();

    /// <summary>World units of pan per pixel of mouse movement.</summary>
    private protected abstract float PanFactor { get; }

    /// <summary>Called after the pan offset changed with the right button held.</summary>
    private protected virtual void Panned() { }

    /// <summary>Called after every placement of the camera.</summary>
    private protected virtual void Placed(Vector3 placedAt) { }

    protected override void OnEnable() => Init();

    protected override void Start()
    {
        _ownCamera = GetComponent<Camera>();
        Init();
    }

    public void Init()
    {
        target = FreeviewMath.TargetOrCreated(this, target, distance);
        distance = Vector3.Distance(Transform.Position, target.Position);
        _currentDistance = distance;
        _desiredDistance = distance;
        _rotation = Transform.Rotation;
        (_xDeg, _yDeg) = StartAngles();
    }

    /// <summary>Unsigned angle (0 to 180 degrees) between the world's right axis and the camera's.</summary>
    private protected float RightAxisAngle() => Rotations.Angle(Vector3.UnitX, Transform.Right);

    /// <summary>Unsigned angle (0 to 180 degrees) between the world's up axis and the camera's.</summary>
    private protected float UpAxisAngle() => Rotations.Angle(Vector3.UnitY, Transform.Up);

    /// <summary>Whether the mouse wheel brings the target nearer (the viewer's find) besides two fingers.</summary>
    private protected virtual bool ZoomsWithWheel => false;

    /// <summary>Back to the distance the camera started at, at once.</summary>
    private protected void ResetDistance() => _currentDistance = _desiredDistance = distance;

    private protected void OrbitStep()
    {
        if (_ownCamera is { Enabled: false } || target == null || !target.SceneObject.Exists) return;
        var input = Engine.Input;
        float dt = Engine.Time.DeltaTime;
        float t = dt * zoomDampening;

        if (input.TouchCount == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            float before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
            float now = Vector2.Distance(t0.Position, t1.Position);
            _desiredDistance += (before - now) * dt * zoomRate * 0.0025f * MathF.Abs(_desiredDistance);
        }
        else if (input.TouchCount == 1 && input.GetTouch(0).Phase == Platform.Input.TouchPhase.Moved)
        {
            var d = input.GetTouch(0).DeltaPosition;
            _xDeg += d.X * xSpeed * 0.002f;
            _yDeg -= d.Y * ySpeed * 0.002f;
            _yDeg = FreeviewMath.ClampAngle(_yDeg, yMinLimit, yMaxLimit);
        }

        _rotation = OrbitEasing.TurnToward(Transform, Rotations.FromEuler(_yDeg, _xDeg, 0f), t);

        var mouse = new Vector3(input.MousePosition, 0f);
        if (input.GetMouseButtonDown(1))
        {
            _firstPosition = mouse;
            _lastOffset = targetOffset;
        }
        if (input.GetMouseButton(1))
        {
            var delta = mouse - _firstPosition;
            float k = PanFactor;
            targetOffset = _lastOffset + Transform.Right * (delta.X * k) + Transform.Up * (delta.Y * k);
            Panned();
        }

        if (ZoomsWithWheel) _desiredDistance -= input.GetAxis("Mouse ScrollWheel") * dt * zoomRate * MathF.Abs(_desiredDistance);
        _currentDistance = OrbitEasing.ZoomToward(_currentDistance, ref _desiredDistance, minDistance, maxDistance, t);

        var position = OrbitEasing.OnOrbit(target.Position, _rotation, _currentDistance) - targetOffset;
        Transform.Position = position;
        Placed(position);
    }
}
