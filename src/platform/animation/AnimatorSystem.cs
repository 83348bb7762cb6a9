namespace SiteTour.Platform.Animation;

/// <summary>Advances every enabled animator of one engine once per frame.</summary>
public sealed class AnimatorSystem
{
    private readonly Core.Engine _engine;

    internal AnimatorSystem(Core.Engine engine) => _engine = engine;

    internal void Advance(float dt) { }

    internal void ComponentAdded(Core.Component c) { }
}
