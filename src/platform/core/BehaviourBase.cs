namespace SiteTour.Platform.Core;

/// <summary>
/// Logic attached to a scene object. The engine calls the protected hooks at fixed moments of the
/// frame (see docs/architecture.md for the order); a hook that throws is logged and the frame goes on.
/// The platform's own components derive from this; the application's behaviours derive from
/// <c>Behaviour</c>, which adds the engine's services.
/// </summary>
public abstract class BehaviourBase : Component
{
    private bool _enabled = true;

    /// <summary>Whether the behaviour takes part in the frame; its object must be active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && Exists && SceneObject.ActiveInHierarchy;

    // Lifecycle state kept by the engine.
    internal bool Created;
    internal bool Started;
    internal bool EnabledNotified;
    internal bool WaitingForBatch;
    internal long Order;

    /// <summary>Once, when the object is first active after the behaviour was created, before any first frame of its scene.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the behaviour becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Each time the behaviour stops being active and enabled, and before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Once before the behaviour's first every-frame step (after all creation steps of its scene).</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame after all every-frame steps, routines and animators.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>At every fixed physics step (0.02 s of scaled time).</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>When the object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>A pointer press began on this object's collider.</summary>
    protected internal virtual void OnTapped() { }

    /// <summary>Every frame while the pointer that tapped this object's collider stays down.</summary>
    protected internal virtual void OnTapDrag() { }

    /// <summary>The pointer that tapped this object's collider was lifted.</summary>
    protected internal virtual void OnTapReleased() { }

    /// <summary>A pointer went down on this user-interface element.</summary>
    protected internal virtual void OnPointerDown(PointerEvent e) { }

    /// <summary>The pointer that went down on this element went up; <see cref="PointerEvent.Dragging"/> says whether it moved far enough to count as a drag.</summary>
    protected internal virtual void OnPointerUp(PointerEvent e) { }

    /// <summary>The pointer went down and up on this element without a drag.</summary>
    protected internal virtual void OnPointerClick(PointerEvent e) { }

    protected internal virtual void OnDragBegin(PointerEvent e) { }

    protected internal virtual void OnDragMove(PointerEvent e) { }

    protected internal virtual void OnDragEnd(PointerEvent e) { }

    /// <summary>The mouse wheel turned while the pointer was over this element; <see cref="PointerEvent.ScrollDelta"/> holds the notches.</summary>
    protected internal virtual void OnScroll(PointerEvent e) { }

    /// <summary>Another collider began to overlap a trigger volume of this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Component other) { }

    protected internal virtual void OnTriggerLeave(Component other) { }

    /// <summary>This object's character controller hit a collider while moving.</summary>
    protected internal virtual void OnControllerHit(ControllerHitInfo hit) { }

    // ----- routines -----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of this behaviour with the given name and at most one argument.</summary>
    public Routine? StartRoutine(string methodName, object? argument = null) => World.Routines.StartByName(this, methodName, argument);

    /// <summary>Stops every routine of this behaviour started by (or from a method of) that name.</summary>
    public void StopRoutines(string methodName) => World.Routines.StopByName(this, methodName);

    public void StopRoutine(Routine routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Writes one line to the engine log (at the trace level).</summary>
    protected void Log(string message) => World.Log.Write(message);

    /// <summary>Whether <see cref="Log"/> lines are written: a line built every frame is built only then.</summary>
    protected bool Traces => World.Log.Traces;
}

/// <summary>What a character controller touched while moving.</summary>
public readonly record struct ControllerHitInfo(Component Collider, System.Numerics.Vector3 Point, System.Numerics.Vector3 Normal, System.Numerics.Vector3 MoveDirection);
