using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>
/// What the tour remembers of the visitor in front of it, across scene loads: whether they have seen the
/// onboarding. A kiosk return starts a new visitor. Lives on an object kept across scene loads.
/// </summary>
[ContentName("visitorSession")]
public class VisitorSession : Behaviour
{
    internal bool onboardingSeen;

    protected override void OnCreate() => Engine.KeepAlive(SceneObject);

    /// <summary>The next visitor sees everything as the first one did.</summary>
    [ContentName("newVisitor")]
    public void NewVisitor() => onboardingSeen = false;

    /// <summary>The session of this engine, if the content has one.</summary>
    public static VisitorSession? Of(Engine engine)
    {
        foreach (var root in engine.Roots)
            if (root.Exists && root.GetComponent<VisitorSession>() is { } session) return session;
        return null;
    }
}
