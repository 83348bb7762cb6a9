using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.App.Freeview;

/// <summary>Angle helpers shared by the free-view cameras.</summary>
internal static class FreeviewMath
{
    /// <summary>Brings an angle from just beyond a full turn back by one turn, then clamps it to the limits.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathUtil.Clamp(angle, min, max);
    }

    /// <summary>The camera's target, or a new "Cam Target" object <paramref name="distance"/> ahead of the camera when it has none.</summary>
    public static Transform TargetOrCreated(Behaviour camera, Transform? target, float distance)
    {
        if (target != null && target.SceneObject.Exists) return target;
        var created = camera.Engine.CreateObject("Cam Target").Transform;
        created.Position = camera.Transform.Position + camera.Transform.Forward * distance;
        return created;
    }
}
