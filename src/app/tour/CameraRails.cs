using System.Numerics;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Services;

namespace SiteTour.App.Tour;

/// <summary>
/// The rail tour camera: rides a Bezier path at <see cref="speed"/> per 1/60 s, glides with eased motion into
/// each point-of-interest volume it enters, opens the point's panel, lets one finger look around, and
/// glides back onto the rail ahead (resume) or behind (rewind).
/// </summary>
public class CameraRails : Behaviour, IScaledDefaults
{
    public void ScaleDefaults(float unitsPerMetre)
    {
        speed *= unitsPerMetre;
        arrowStep *= unitsPerMetre;
    }

    [Required("\"railPath\": \"Rail#BezierPath\" (the object with the rail's BezierPath)")] public BezierPath? railPath;
    public EndMode end = EndMode.Loop;
    public float speed;

    /// <summary>What one press of the up or down arrow changes the speed by.</summary>
    public float arrowStep = 0.01f;
    public float settling = 0.5f;
    public float skip = 5f;
    public float progress;
    public float xSpeed = 5f;
    public float ySpeed = 5f;
    public float zoomDampening = 5f;

    /// <summary>What the ride keeps in view while it moves (the castle's middle); without one it faces along the rail.</summary>
    public Transform? lookAt;

    // The ride's state: riding, gliding into a point, at a point, or gliding back onto the rail.
    internal bool returning;
    internal bool moving = true;
    internal bool flag;
    // Points of interest reached this visit of the scene, numbering them for statistics.
    private int _pointsReached;
    internal bool paused = true;
    internal bool looking;
    internal bool direction = true;
    internal bool panelActive;
    internal PanelReveal? panel;
    // A glide runs tProgress from 0 to 1 between the pose it left (o) and the point's pose (t) or the rail's (r).
    internal float tProgress;
    internal Quaternion tRotation = Quaternion.Identity;
    internal Vector3 tPosition;
    internal Quaternion oRotation = Quaternion.Identity;
    internal Vector3 oPosition;
    internal Quaternion rRotation = Quaternion.Identity;
    internal Vector3 rPosition;
    // Look-around at a point: the goal angles a one-finger drag moves.
    internal float xDeg;
    internal float yDeg;
    internal float zDeg;

    private const float ReferenceFrameSeconds = 1f / 60f;

    private static readonly Quaternion QuarterRoll = Rotations.FromEuler(0f, 0f, 90f);

    [ContentName("startStop")]
    public void StartStop(bool state) => paused = state;

    [ContentName("resumeTour")]
    public void ResumeTour() => LeavePoint(forward: true);

    [ContentName("rewindTour")]
    public void RewindTour() => LeavePoint(forward: false);

    protected override void Start()
    {
        if (railPath == null) this.Missing("railPath is not set, so the camera stays where it stands");
        PlaceAtRail(progress);
    }

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.UpArrow)) speed += arrowStep;
        if (input.GetKeyDown(Key.DownArrow)) speed -= arrowStep;

        if (moving) Ride();
        if (!moving && !returning) ApproachOrStayAtPoint();
        if (returning) GlideBack();
    }

    private void Ride()
    {
        // "speed" is the distance of a 1/60 s frame: a display of another rate rides as far each second.
        if (!paused) progress += (direction ? speed : -speed) * (Engine.Time.DeltaTime / ReferenceFrameSeconds);
        PlaceAtRail(progress);
    }

    private void ApproachOrStayAtPoint()
    {
        float e1 = Ease(tProgress), e2 = Ease(tProgress);
        if (Traces) Log("a " + TextForm.Number(MathF.Abs(Rotations.Angle(tRotation, oRotation))) + " d " + TextForm.Number(Vector3.Distance(tPosition, oPosition)));
        float dt = Engine.Time.DeltaTime;
        if (tProgress <= 1f)
        {
            Transform.Position = MathUtil.Lerp(oPosition, tPosition, Smooth(e1));
            Transform.Rotation = Rotations.Nlerp(oRotation, tRotation, Smooth(e2));
            AdvanceGlide(dt);
        }
        // The frame whose glide step passes 1 is already the first at the point.
        if (tProgress > 1f) StayAtPoint(dt);
    }

    private void StayAtPoint(float dt)
    {
        if (!panelActive)
        {
            panelActive = true;
            // The point's card opened on entry and is not opened again here: a card the visitor closed
            // during the glide-in (× or Escape), or one a tapped object opened since, is the newer choice.
            looking = false;
            var euler = Transform.EulerAngles;
            xDeg = euler.Y;
            yDeg = euler.X;
            zDeg = euler.Z;
        }
        var currentRotation = Transform.Rotation;
        if (OneFingerMoved(out var d))
        {
            xDeg += d.X * xSpeed * 0.002f;
            yDeg -= d.Y * ySpeed * 0.002f;
            looking = true;
        }
        var desiredRotation = Rotations.FromEuler(yDeg, xDeg, zDeg);
        var rotation = Rotations.Nlerp(currentRotation, desiredRotation, dt * zoomDampening);
        if (looking) Transform.Rotation = rotation;
    }

    private void GlideBack()
    {
        float e1 = Ease(tProgress), e2 = Ease(tProgress);
        var q = Rotations.Nlerp(oRotation, rRotation, Smooth(e1));
        Transform.Rotation = q;
        Transform.Position = MathUtil.Lerp(oPosition, rPosition, Smooth(e2));
        AdvanceGlide(Engine.Time.DeltaTime);
        if (Traces) Log(" ret a " + TextForm.Number(MathF.Abs(Rotations.Angle(rRotation, q))) + " d " + TextForm.Number(Vector3.Distance(Transform.Position, rPosition)));
        if (tProgress >= 1f)
        {
            returning = false;
            moving = true;
        }
    }

    protected override void OnTriggerEnter(Component other)
    {
        var target = other.SceneObject;
        if (target.CompareTag("POI") && !flag)
        {
            moving = false;
            flag = true;
            panelActive = false;
            tRotation = target.Transform.Rotation;
            tPosition = target.Transform.Position;
            oRotation = Transform.Rotation;
            oPosition = Transform.Position;
            tProgress = 0f;
            Log("move rate " + TextForm.Number(0.5f));
            Log("turn rate " + TextForm.Number(30f / Rotations.Angle(tRotation, oRotation)));
        }
        var point = target.GetComponent<PoInterest>();
        if (point != null)
        {
            Engine.Visits.StopReached(VisitSubjects.Stop(Engine, ++_pointsReached, target.Name));
            panel = point.GetPanel();
            if (panel != null) CloseOtherPanel(panel);
            panel?.ShowHide(true);
        }
    }

    /// <summary>
    /// A tapped object's panel stays current until something closes it; the point's panel replaces it
    /// instead of opening over it, so only one card is ever on screen.
    /// </summary>
    private void CloseOtherPanel(PanelReveal next)
    {
        if (OtherPanelIsCurrent(next)) TourStatus.Of(World).CurrentPanel!.GetComponent<PanelReveal>()?.ShowHide(false);
    }

    private bool OtherPanelIsCurrent(PanelReveal mine)
    {
        var current = TourStatus.Of(World).CurrentPanel;
        return current.IsAlive() && current != mine.SceneObject;
    }

    protected override void OnTriggerLeave(Component other) => flag = false;

    private void LeavePoint(bool forward)
    {
        Engine.Visits.LeaveStop();
        flag = false;
        panelActive = false;
        direction = forward;
        returning = true;
        moving = false;
        if (panel != null) panel.ShowHide(false);
        panel = null;
        if (forward) looking = false;
        progress += forward ? speed * skip : -speed * skip;
        (rRotation, rPosition) = RailPose(progress);
        oRotation = Transform.Rotation;
        oPosition = Transform.Position;
        tProgress = 0f;
    }

    private void AdvanceGlide(float dt) => tProgress += dt * settling;

    /// <summary>
    /// False, with zero movement, unless exactly one finger is down and it moved this frame.
    /// </summary>
    private bool OneFingerMoved(out Vector2 movement)
    {
        var input = Engine.Input;
        movement = default;
        if (input.TouchCount != 1) return false;
        var t = input.GetTouch(0);
        if (t.Phase != TouchPhase.Moved) return false;
        movement = t.DeltaPosition;
        return true;
    }

    private void PlaceAtRail(float distance)
    {
        var (rot, pos) = RailPose(distance);
        Transform.Position = pos;
        Transform.Rotation = rot;
    }

    /// <summary>The rail's pose at a distance: the path point, facing <see cref="lookAt"/> or else along the path's turn, about the vertical axis only.</summary>
    private (Quaternion Rotation, Vector3 Position) RailPose(float distance)
    {
        if (railPath == null) return (Transform.Rotation, Transform.Position);
        var position = railPath.GetPointAtDistance(distance, end);
        if (lookAt != null)
        {
            var toward = lookAt.Position - position;
            toward.Y = 0f;
            if (toward.LengthSquared() > 1e-6f) return (Rotations.LookRotation(Vector3.Normalize(toward)), position);
        }
        var q = railPath.GetRotationAtDistance(distance, end) * QuarterRoll;
        var yawOnly = new Quaternion(0f, q.Y, 0f, q.W);
        yawOnly = yawOnly.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(yawOnly);
        return (yawOnly, position);
    }

    /// <summary>Cubic ease-in-out, not clamped.</summary>
    private static float Ease(float t) => EasingCurve.CubicInOut.Evaluate(t);

    /// <summary>
    /// Smoothstep over a clamped input: 0.25 gives 0.156 and 0.5 stays 0.5. The clamp keeps a glide
    /// from overshooting when tProgress passes 1.
    /// </summary>
    private static float Smooth(float x)
    {
        float c = MathUtil.Clamp01(x);
        return 3f * c * c - 2f * c * c * c;
    }
}
