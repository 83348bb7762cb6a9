using SiteTour.Platform.Core;

namespace SiteTour.Platform.Engine;

/// <summary>
/// Runs each phase of a frame so that an exception thrown by engine code (drawing, physics, animators,
/// scene building) ends only the rest of that phase for the frame. A failure is logged once with its
/// phase; while the same failure comes back frame after frame nothing more is logged, and once it has
/// lasted <see cref="GiveUpSeconds"/> the engine stops with it (the host shows the error page).
/// Behaviour calls have their own guard and never reach this one.
/// </summary>
internal sealed class FrameGuard(Engine engine)
{
    /// <summary>How long the same failure may repeat before the engine gives up.</summary>
    public const double GiveUpSeconds = 10;

    private string? _failure;
    private double _since;
    private bool _failedThisFrame;

    public void BeginFrame() => _failedThisFrame = false;

    /// <summary>A frame without any failure ends the run of repeats.</summary>
    public void EndFrame()
    {
        if (!_failedThisFrame) _failure = null;
    }

    public void Run(FramePhase phase, Action step)
    {
        try { step(); }
        catch (Exception ex) { Failed(phase, ex); }
    }

    private void Failed(FramePhase phase, Exception ex)
    {
        _failedThisFrame = true;
        double now = engine.Time.ExactUnscaledTime;
        var site = ex.TargetSite is { } m ? $" in {m.DeclaringType?.Name}.{m.Name}" : "";
        var failure = $"engine failure in the {phase} phase: {ex.GetType().Name}{site}: {ex.Message}";
        if (failure != _failure)
        {
            _failure = failure;
            _since = now;
            engine.Log.Error(failure + " (the rest of the phase is skipped this frame)");
        }
        else if (now - _since >= GiveUpSeconds)
        {
            engine.Stop($"{failure} (every frame for {GiveUpSeconds:0} seconds)");
        }
    }
}
