namespace SiteTour.Platform.Engine;

/// <summary>The phases of one frame, in the order <see cref="Engine.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Input is polled for this frame.</summary>
    Input,
    /// <summary>A scene load requested last frame takes effect; first-frame steps of new behaviours follow.</summary>
    SceneLoad,
    /// <summary>One fixed physics step (raised once per step; none in a frame too short for a step).</summary>
    FixedStep,
    /// <summary>User-interface pointer events, then collider taps; first-frame steps of behaviours added so far follow.</summary>
    Pointer,
    /// <summary>Every-frame steps.</summary>
    Update,
    /// <summary>Routines resume.</summary>
    Routines,
    /// <summary>Animators advance.</summary>
    Animators,
    /// <summary>Late steps.</summary>
    LateUpdate,
    /// <summary>Objects and components destroyed during the frame go.</summary>
    Destroy,
    /// <summary>The renderer draws.</summary>
    Draw,
}
