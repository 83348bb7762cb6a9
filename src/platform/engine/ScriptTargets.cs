using System.Numerics;
using SiteTour.Platform.Physics;

namespace SiteTour.Platform.Engine;

/// <summary>
/// Where an input script's named point lies on screen now: a user-interface element's centre, or else a
/// scene object as the main camera sees it (the centre of its collider, or its position without one),
/// so a script can tap a tappable object in the 3D view by name. Null when neither is on screen.
/// </summary>
public static class ScriptTargets
{
    public static Vector2? Locate(Engine engine, string nameOrPath)
    {
        if (engine.Ui.TryGetScreenCenter(nameOrPath, out var centre)) return centre;
        var target = engine.Find(nameOrPath);
        var camera = engine.Render.MainCamera;
        if (target == null || camera == null) return null;
        var world = target.GetComponent<Collider>() is { } collider ? collider.Bounds.Center : target.Transform.Position;
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0f || p.X < 0f || p.Y < 0f || p.X > engine.Render.ScreenWidth || p.Y > engine.Render.ScreenHeight) return null;
        return new Vector2(p.X, p.Y);
    }
}
