/*
 * Splits the walker's work between the frame and the physics step. Update turns the view while
 * isActive is set, latches the jump press and compares ground contact with the previous frame to
 * spot a landing or a step off an edge. FixedUpdate turns the axes into _moveDir, moves the
 * character controller and then sets the camera's bob and dip. The two halves meet in _jump,
 * _jumping and _moveDir, and _moved holds back the ground checks until a first move has been made.
 */
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.CameraFx;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Media;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;

namespace SiteTour.App.Freeview;

/// <summary>
/// The ground walker: a character controller body with the ground camera as a child, moved by the
/// virtual axes "Horizontal" and "Vertical" and the button "Jump", turned by "LookLeftRight" and
/// "LookUpDown". <see cref="isActive"/> switches looking and head movement; walking always runs.
/// The pitch stops 80 degrees from level either way, and a jump asked for in the air waits for the ground.
/// </summary>
public class FirstPersonController : Behaviour, IScaledDefaults
{
    /// <summary>
    /// Multiplies the fields in place, so a second call compounds: walkSpeed 4 at 10 units per
    /// metre becomes 40, then 400. It has to come before Start, which hands _stepInterval to the
    /// head bob.
    /// </summary>
    public void ScaleDefaults(float unitsPerMetre)
    {
        walkSpeed *= unitsPerMetre;
        runSpeed *= unitsPerMetre;
        jumpSpeed *= unitsPerMetre;
        stickToGroundForce *= unitsPerMetre;
        _stepInterval *= unitsPerMetre;
    }

    private const float PitchLimit = 80f;

    public Camera? FpsCameraInstance;
    public bool isActive;
    public bool _isWalking = true;
    public float walkSpeed = 4f;
    public float runSpeed = 8f;
    public float lookSpeed = 4f;
    public float runstepLenghten = 0.7f;
    public float jumpSpeed = 5f;
    public float stickToGroundForce = 5f;
    public float _gravityMultiplier = 0.1f;
    public bool useHeadBob = true;
    public float _stepInterval = 5f;
    public AudioClip? _jumpSound;
    public AudioClip? _landSound;

    private Camera? _camera;
    private Vector3 _originalCameraPosition;
    private CharacterController? _characterController;
    private AudioSource? _audioSource;
    private Vector2 _input;
    private Vector3 _moveDir;
    /// <summary>
    /// A latched press: Update sets it and only a take-off in FixedUpdate clears it, because a
    /// button-down lasts one frame and a physics step may not fall within it.
    /// </summary>
    private bool _jump;
    private bool _jumping;
    private bool _previouslyGrounded;
    private bool _moved;
    private CollisionFlags _collisionFlags;
    private readonly HeadBobCurve _headBob = new();
    private readonly LandingDip _jumpBob = new();
    private FocusFinder? _focus;

    /// <summary>Whether the walker is in a jump (from take-off to landing).</summary>
    public bool Jumping => _jumping;

    public CollisionFlags LastCollisionFlags => _collisionFlags;

    [ContentName("toggleState")]
    public void ToggleState(bool state) => isActive = state;

    protected override void Start()
    {
        _characterController = GetComponent<CharacterController>();
        _audioSource = GetComponent<AudioSource>();
        // The camera is taken once here; without one, FixedUpdate returns early and the walker
        // never moves.
        _camera = FpsCameraInstance;
        if (_camera == null) return;
        _originalCameraPosition = _camera.Transform.LocalPosition;
        _focus = new FocusFinder(_camera.Transform, Transform, _camera.Transform.LocalPosition);
        _headBob.Setup(_camera.Transform, _stepInterval);
        _jumping = false;
        // A walker placed on the ground has not landed: no landing sound or dip as the scene opens.
        _previouslyGrounded = true;
        _moved = false;
    }

    protected override void Update()
    {
        if (_characterController == null) return;
        if (isActive) RotateView();
        if (!_jump) _jump = Engine.Input.Virtual.GetButtonDown("Jump");
        // Before its first move the controller knows nothing of the ground.
        if (!_moved) return;
        bool grounded = _characterController.IsGrounded;
        if (!_previouslyGrounded && grounded)
        {
            _jumpBob.Begin();
            PlayLandingSound();
            _moveDir.Y = 0f;
            _jumping = false;
        }
        // Leaving the ground without a jump drops the downward stick speed, so the fall starts
        // from zero. A jump is excluded because it needs its upward speed.
        if (!grounded && !_jumping && _previouslyGrounded) _moveDir.Y = 0f;
        _previouslyGrounded = grounded;
    }

    private void RotateView()
    {
        if (_camera == null) return;
        var virtualInput = Engine.Input.Virtual;
        float h = virtualInput.GetAxisRaw("LookLeftRight");
        float v = virtualInput.GetAxisRaw("LookUpDown");
        var cam = _camera.Transform;
        var euler = cam.LocalEulerAngles;
        float p = Rotations.Wrap360(euler.X);
        // The wrapped pitch moves freely within 0 to 80 and above 280; beyond that only input
        // leading back is accepted. The test precedes the turn, so at 79 an input of -1 with
        // lookSpeed 4 gives 81.8, after which only positive input acts.
        bool may = (p > 360f - PitchLimit && p <= 360f) || (p >= 0f && p < PitchLimit)
            || (v > 0f && p >= PitchLimit && p < 180f) || (v < 0f && p > 180f && p <= 360f - PitchLimit);
        if (may) cam.LocalEulerAngles = new Vector3(euler.X - v * lookSpeed * 0.7f, euler.Y, euler.Z);
        var body = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(body.X, body.Y + h * lookSpeed, body.Z);
        _focus?.Find(Engine.Physics, _camera.FarClipPlane, _characterController);
    }

    protected override void FixedUpdate()
    {
        var cc = _characterController;
        if (cc == null || _camera == null) return;
        float speed = GetInput();
        var cam = _camera.Transform;
        // The camera's forward includes pitch: looking 60 degrees down leaves half the length
        // level. The ground projection below restores it; with no ground hit the shorter push
        // stays.
        var desired = cam.Forward * _input.Y + cam.Right * _input.X;

        // Along the ground under the walker, at the length the input asked for.
        if (Engine.Physics.SphereCast(Transform.Position, cc.radius, -Vector3.UnitY, out var hit, cc.height / 2f, hitTriggers: false))
        {
            float length = desired.Length();
            var along = desired - hit.Normal * Vector3.Dot(desired, hit.Normal);
            // With no input the vector is zero and normalizing it would give NaN, hence the
            // threshold.
            desired = along.LengthSquared() > 1e-12f ? Vector3.Normalize(along) * length : Vector3.Zero;
        }
        _moveDir.X = desired.X * speed;
        _moveDir.Z = desired.Z * speed;

        // Grounded steps overwrite the vertical speed, so no fall speed builds up, and a jump then
        // replaces the stick speed. In the air gravity is added per step without the step time, so
        // _gravityMultiplier goes with the fixed step length.
        if (cc.IsGrounded)
        {
            _moveDir.Y = -stickToGroundForce;
            if (_jump)
            {
                _moveDir.Y = jumpSpeed;
                PlayJumpSound();
                _jump = false;
                _jumping = true;
            }
        }
        else _moveDir += Engine.Physics.Gravity * _gravityMultiplier;

        float step = Engine.Time.FixedDeltaTime;
        _collisionFlags = cc.Move(_moveDir * step);
        _moved = true;
        _jumpBob.Advance(step);
        if (isActive) UpdateCameraPosition(speed, step);
    }

    private float GetInput()
    {
        var virtualInput = Engine.Input.Virtual;
        _input = new Vector2(virtualInput.GetAxisRaw("Horizontal"), virtualInput.GetAxisRaw("Vertical"));
        // Only longer input is shortened: (1, 1) becomes about (0.71, 0.71), so diagonals are no
        // faster, while a half-pushed stick keeps its half speed.
        if (_input.LengthSquared() > 1f) _input = Vector2.Normalize(_input);
        return _isWalking ? walkSpeed : runSpeed;
    }

    private void UpdateCameraPosition(float speed, float step)
    {
        // Turning useHeadBob off also skips the landing dip and the focus turn.
        if (!useHeadBob || _camera == null || _characterController == null) return;
        var cam = _camera.Transform;
        float moved = _characterController.Velocity.Length();
        if (moved > 0f && _characterController.IsGrounded)
        {
            // Bob speed adds actual and set speed: walking at 4 gives 8, running at 8 gives 8 + 8
            // * 0.7 = 13.6.
            var p = _headBob.DoHeadBob(moved + speed * (_isWalking ? 1f : runstepLenghten), step);
            cam.LocalPosition = p with { Y = p.Y - _jumpBob.Offset };
        }
        else
        {
            var p = cam.LocalPosition;
            cam.LocalPosition = p with { Y = _originalCameraPosition.Y - _jumpBob.Offset };
        }
        _focus?.LookAtFocus();
    }

    private void PlayJumpSound() => Play(_jumpSound);

    private void PlayLandingSound() => Play(_landSound);

    private void Play(AudioClip? clip)
    {
        // Both sounds share one source, so a new clip takes the place of the last; a missing
        // source or clip means silence.
        if (_audioSource == null || clip == null) return;
        _audioSource.clip = clip;
        _audioSource.Play();
    }

    protected override void OnControllerHit(ControllerHitInfo hit)
    {
        if (hit.Collider is not Collider c || c.AttachedRigidBody is not { isKinematic: false } body) return;
        // Equality matters: contact only from below gives no push, but below together with a side
        // still does.
        if (_collisionFlags == CollisionFlags.Below) return;
        body.AddForceAtPosition(_characterController!.Velocity * 0.1f, hit.Point, ForceMode.Impulse);
    }
}
