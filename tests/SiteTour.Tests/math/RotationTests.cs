/*
 * Pins down the rotation conventions of the Rotations helpers: angles in degrees, axes, order of
 * turns, and the range of the angles read back. Most tests take rows of example data, build a
 * quaternion and compare either the vectors it turns or the angle between two orientations.
 * Orientations are compared by angle because different Euler angles, and a quaternion and its
 * negative, can describe the same turn.
 */
using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Tests.Math;

public class RotationTests
{
    /// <summary>
    /// Compares plain coordinates and knows nothing of wrapping, so for Euler angles 359.999 and 0
    /// count as far apart.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The row with pitch 30 and yaw 90 fixes the order. Pitch first gives (0, -0.5, 0.866), which
    /// yaw carries to (0.866, -0.5, 0). Yaw first would put the vector on the x axis, where pitch
    /// could not tilt it.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // Euler angles, vector, vector after the turn
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },     // positive yaw turns right
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },    // positive pitch looks down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(0, 180, 0), Vector3.UnitX, -Vector3.UnitX },
        // Roll, then pitch, then yaw: pitch down 30 first, then turn right.
        { new(30, 90, 0), Vector3.UnitZ, new(0.8660254f, -0.5f, 0) },
        // Roll 90 moves right to up, then yaw 90 leaves up alone.
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void EulerAnglesTurnVectorsByTheEngineConvention(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Rotations.FromEuler(euler)));

    /// <summary>
    /// Pitch comes back within 90 degrees of level, so 120 reads as 60 with yaw and roll both
    /// turned by 180. At the vertical, yaw and roll share one axis and only their combination is
    /// known: looking down gives 30 - 20 = 10, looking up 30 + 20 = 50.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ReadBack => new()
    {
        { new(-30, -30, 0), new(330, 330, 0) },
        { new(0, 0, 0), new(0, 0, 0) },
        { new(10, 20, 30), new(10, 20, 30) },
        { new(-45, 170, -60), new(315, 170, 300) },
        { new(0, 360, 0), new(0, 0, 0) },
        { new(0, -0.001f, 0), new(0, 359.999f, 0) },
        { new(89, 10, 20), new(89, 10, 20) },
        { new(120, 0, 0), new(60, 180, 180) },
        // Straight down or up: the turn goes into yaw.
        { new(90, 30, 20), new(90, 10, 0) },
        { new(-90, 30, 20), new(270, 50, 0) },
        { new(90, 0, 0), new(90, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ReadBack))]
    public void EulerAnglesReadBackInZeroTo360(Vector3 euler, Vector3 expected)
    {
        var q = Rotations.FromEuler(euler);
        var back = Rotations.ToEuler(q);
        Near(expected, back, 2e-3f);
        // The upper end is excluded, so 360 must read as 0.
        Assert.True(back.X is >= 0 and < 360 && back.Y is >= 0 and < 360 && back.Z is >= 0 and < 360);
        // Whatever angles come back, they must rebuild the same orientation.
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(back)) < 0.01f);
    }

    /// <summary>
    /// Close to the vertical a tiny error can shift yaw and roll a great deal while the orientation
    /// hardly changes. So the angles themselves are not compared, only the rotation they rebuild,
    /// within 0.02 degrees.
    /// </summary>
    [Theory]
    [InlineData(89.9f, 45f, 170f)]
    [InlineData(89.99f, -120f, 33f)]
    [InlineData(-89.95f, 10f, -80f)]
    [InlineData(45f, 45f, 45f)]
    [InlineData(-179f, 359f, 181f)]
    public void NearTheVerticalTheReadBackStillNamesTheSameRotation(float x, float y, float z)
    {
        var q = Rotations.FromEuler(x, y, z);
        Assert.True(Rotations.Angle(q, Rotations.FromEuler(Rotations.ToEuler(q))) < 0.02f);
    }

    /// <summary>
    /// Covers a forward vector that is not of unit length, and the two vertical ones. Those are
    /// parallel to the world's up, so a cross product with it gives no right direction and a fixed
    /// choice is needed.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Looks => new()
    {
        // forward, expected right, expected up
        { Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY },
        { Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY },
        { new(0, 0, -5), -Vector3.UnitX, Vector3.UnitY },
        { -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ },     // straight down: as pitch 90
        { Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ },     // straight up: as pitch -90
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotationPointsForwardWithUpLeaningUp(Vector3 forward, Vector3 right, Vector3 up)
    {
        var q = Rotations.LookRotation(forward);
        Near(Vector3.Normalize(forward), Rotations.Forward(q));
        Near(right, Rotations.Right(q));
        Near(up, Rotations.Up(q));
    }

    [Fact]
    public void LookingDownAndAheadIsAPositivePitch()
    {
        Near(new Vector3(45, 0, 0), Rotations.ToEuler(Rotations.LookRotation(new Vector3(0, -1, 1))), 1e-3f);
        // A zero vector has no direction; the answer is no rotation, not NaN.
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    /// <summary>
    /// Blending straight towards the negated quaternion would pass through a turn of -135 degrees
    /// at the middle instead of 45, so the sign has to be matched first. Values of t outside 0 to 1
    /// stop at the nearer end: 3 gives b and -1 gives a.
    /// </summary>
    [Fact]
    public void NlerpTakesTheShorterArcAndClampsT()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.Negate(Rotations.FromEuler(0, 90, 0)); // the same orientation, the far sign
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 45, 0), Rotations.Nlerp(a, b, 0.5f)) < 0.01f);
        Assert.True(Rotations.Angle(b, Rotations.Nlerp(a, b, 3f)) < 0.01f);
        Assert.True(Rotations.Angle(a, Rotations.Nlerp(a, b, -1f)) < 0.01f);
    }

    /// <summary>
    /// A quaternion and its negative are the same orientation, hence 0. Rolls of -170 and 170 are
    /// 20 degrees apart the short way, not 340.
    /// </summary>
    public static TheoryData<Quaternion, Quaternion, float> QuaternionAngles => new()
    {
        { Quaternion.Identity, Rotations.FromEuler(0, 90, 0), 90f },
        { Rotations.FromEuler(10, 20, 30), Quaternion.Negate(Rotations.FromEuler(10, 20, 30)), 0f },
        { Rotations.FromEuler(0, 0, -170), Rotations.FromEuler(0, 0, 170), 20f },
    };

    [Theory]
    [MemberData(nameof(QuaternionAngles))]
    public void AngleBetweenOrientations(Quaternion a, Quaternion b, float degrees) =>
        Assert.Equal(degrees, Rotations.Angle(a, b), 2);

    /// <summary>
    /// Length does not matter, and a zero vector gives 0. The parallel pair matters because
    /// rounding can push a cosine just above 1, where an arc cosine returns NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -2, 0, 0, 180)]
    [InlineData(1, 1, 0, 3, 3, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void AngleBetweenVectors(float ax, float ay, float az, float bx, float by, float bz, float degrees) =>
        Assert.Equal(degrees, Rotations.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 2);

    /// <summary>
    /// For opposite directions the cross product is zero and the axis is open. The test accepts any
    /// axis, since it checks only where the vector lands.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, -1)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)]
    public void FromToRotationTurnsOneDirectionOntoTheOther(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Near(to, Vector3.Transform(from, Rotations.FromToRotation(from, to)));
    }
}
