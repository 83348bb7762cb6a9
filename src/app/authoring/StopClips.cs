using System.Numerics;
using SiteTour.App.TourFile;
using SiteTour.Platform.Animation;

namespace SiteTour.App.Authoring;

/// <summary>What a stop tour's flight clips say about its stops.</summary>
internal static class StopClips
{
    /// <summary>Where a stop clip leaves the camera: the last keys of its position and euler curves on the camera itself.</summary>
    public static Pose? EndPose(AnimationClip clip)
    {
        float? Last(string property) => clip.Curves.FirstOrDefault(c => c.Path.Length == 0 && c.Property == property)?.Keys[^1].Value;
        if (Last("position.x") is not float px || Last("position.y") is not float py || Last("position.z") is not float pz) return null;
        return new Pose(new Vector3(px, py, pz), new Vector3(Last("euler.x") ?? 0f, Last("euler.y") ?? 0f, Last("euler.z") ?? 0f));
    }
}
