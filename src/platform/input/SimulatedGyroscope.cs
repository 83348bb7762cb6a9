using System.Numerics;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Input;

/// <summary>
/// The device's attitude as the walker's panorama look reads it. A desktop has no sensor, so the attitude
/// is simulated: Left Alt with the arrow keys tilts the "device" (left/right turns the heading, up/down the
/// pitch) at <see cref="KeyDegreesPerSecond"/>, and input scripts sway it by setting the virtual axes
/// "Gyro Yaw" and "Gyro Pitch" (degrees per second). The pitch stops at 85 degrees either way.
/// </summary>
public sealed class SimulatedGyroscope
{
    public const float KeyDegreesPerSecond = 60f;
    public const string YawRateAxis = "Gyro Yaw";
    public const string PitchRateAxis = "Gyro Pitch";
    private const float PitchLimit = 85f;

    /// <summary>Switched on by whoever follows the attitude; the attitude moves only while it is on.</summary>
    public bool Enabled { get; set; }

    /// <summary>The heading in degrees (positive turns right).</summary>
    public float Yaw { get; private set; }

    /// <summary>The pitch in degrees (positive looks down).</summary>
    public float Pitch { get; private set; }

    /// <summary>The device's rotation in world space.</summary>
    public Quaternion Attitude => Rotations.FromEuler(Pitch, Yaw, 0f);

    internal void Advance(InputSystem input, float seconds)
    {
        if (!Enabled || seconds <= 0f) return;
        float yawRate = input.Virtual.GetAxisRaw(YawRateAxis);
        float pitchRate = input.Virtual.GetAxisRaw(PitchRateAxis);
        if (input.GetKey(Key.LeftAlt))
        {
            yawRate += ((input.GetKey(Key.RightArrow) ? 1f : 0f) - (input.GetKey(Key.LeftArrow) ? 1f : 0f)) * KeyDegreesPerSecond;
            pitchRate += ((input.GetKey(Key.DownArrow) ? 1f : 0f) - (input.GetKey(Key.UpArrow) ? 1f : 0f)) * KeyDegreesPerSecond;
        }
        Yaw = Rotations.Wrap360(Yaw + yawRate * seconds);
        Pitch = System.Math.Clamp(Pitch + pitchRate * seconds, -PitchLimit, PitchLimit);
    }
}
