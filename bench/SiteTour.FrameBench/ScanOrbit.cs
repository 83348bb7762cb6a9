using System.Numerics;

namespace SiteTour.FrameBench;

/// <summary>
/// The camera path both sides of the scan setting follow: about the model's centre, starting from the
/// front, swinging 50° to each side while closing from 2.4 to 1.2 times the model's radius and back,
/// so the view goes from the whole relief to a detail filling the screen. One cycle is 600 frames.
/// <paramref name="Side"/> is the model's own +x in the space of the side (the bare side's space is
/// right-handed, the engine's left-handed), so both swing towards the same end of the model.
/// </summary>
internal readonly record struct ScanOrbit(Vector3 Centre, Vector3 Front, Vector3 Side, float Radius)
{
    public const int CycleFrames = 600;

    public Vector3 Eye(int frame)
    {
        float t = 2f * MathF.PI * (frame % CycleFrames) / CycleFrames;
        float azimuth = MathF.PI * 50f / 180f * MathF.Sin(t);
        float distance = Radius * (1.8f + 0.6f * MathF.Cos(2f * t));
        var direction = Front * MathF.Cos(azimuth) + Side * MathF.Sin(azimuth);
        return Centre + direction * distance + Vector3.UnitY * (0.15f * Radius * MathF.Sin(t));
    }
}
