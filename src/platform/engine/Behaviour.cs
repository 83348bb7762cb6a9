using SiteTour.Platform.Core;

namespace SiteTour.Platform.Engine;

/// <summary>The base of the application's behaviours: the lifecycle hooks plus the engine's services.</summary>
public abstract class Behaviour : BehaviourBase
{
    private Engine? _engine;

    /// <summary>The engine this behaviour's object lives in.</summary>
    public Engine Engine => _engine ??= (Engine)World;
}
