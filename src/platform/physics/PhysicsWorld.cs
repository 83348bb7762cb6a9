namespace SiteTour.Platform.Physics;

/// <summary>Colliders, bodies and queries of one engine.</summary>
public sealed class PhysicsWorld
{
    private readonly Core.Engine _engine;

    internal PhysicsWorld(Core.Engine engine) => _engine = engine;

    /// <summary>One fixed step after the behaviours' physics steps: moves bodies, then sends trigger enter/leave events.</summary>
    internal void Step(float dt) { }

    /// <summary>Taps on colliders for the pointer the user interface did not take.</summary>
    internal void DispatchTaps(bool pointerTakenByUserInterface) { }

    internal void ComponentAdded(Core.Component c) { }
}
