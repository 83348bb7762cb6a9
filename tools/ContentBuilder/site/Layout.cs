using System.Numerics;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// Where the site's parts stand, in glTF coordinates (+Y up, metres; the gate side is +Z). The curtain wall
/// is a square around the origin; the engine sees every position with z negated.
/// </summary>
public static class Layout
{
    public const float WallHalf = 24f;          // wall centre line, from the origin
    public const float WallThickness = 2.4f;
    public const float WallTop = 7f;            // height of the wall walk
    public const float TowerRadius = 3.8f;
    public const float GatehouseHalfWidth = 7f;
    public const float GatehouseHalfDepth = 5f;
    public const float PathHeight = 0.04f;

    public static readonly Vector3 Gatehouse = new(0, 0, WallHalf);
    public static readonly Vector3 Keep = new(-12, 0, -12);
    public static readonly Vector3 Chapel = new(12, 0, -13);
    public static readonly Vector3 Well = new(3, 0, 4);

    /// <summary>Front edge of the lowest step; the flight climbs towards -Z along the west wall.</summary>
    public static readonly Vector3 StepsFoot = new(-22.05f, 0, 14);
    public const int StepCount = 28;
    public const float StepRise = WallTop / StepCount;
    public const float StepRun = 0.35f;
    public const float StepWidth = 1.5f;
    public const float LandingLength = 2f;

    public static float StepsTopZ => StepsFoot.Z - StepCount * StepRun;

    /// <summary>Centres of the corner towers by name.</summary>
    public static readonly (string Name, Vector3 Centre, bool Roofed)[] Towers =
    {
        ("Tower North West", new(-WallHalf, 0, -WallHalf), true),
        ("Tower North East", new(WallHalf, 0, -WallHalf), true),
        ("Tower South West", new(-WallHalf, 0, WallHalf), false),
        ("Tower South East", new(WallHalf, 0, WallHalf), false),
    };
}
