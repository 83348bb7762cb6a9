using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.App.Freeview;

/// <summary>The eased half of every orbit camera's step: turning toward the goal rotation, zooming toward the goal distance, and the place on the orbit.</summary>
internal static class OrbitEasing
{
    /// <summary>Turns the camera part of the way (<paramref name="t"/>) from where it faces toward <paramref name="goal"/>; returns the new rotation.</summary>
    public static Quaternion TurnToward(Transform camera, Quaternion goal, float t)
    {
        var rotation = Rotations.Nlerp(camera.Rotation, goal, t);
        camera.Rotation = rotation;
        return rotation;
    }

    /// <summary>Keeps the goal distance within the limits and returns the distance moved part of the way toward it.</summary>
    public static float ZoomToward(float current, ref float goal, float min, float max, float t)
    {
        goal = MathUtil.Clamp(goal, min, max);
        return MathUtil.Lerp(current, goal, t);
    }

    /// <summary>Where a camera facing <paramref name="rotation"/> stands to see <paramref name="target"/> from <paramref name="distance"/>.</summary>
    public static Vector3 OnOrbit(Vector3 target, Quaternion rotation, float distance) => target - Rotations.Forward(rotation) * distance;
}
