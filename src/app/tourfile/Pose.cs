using SiteTour.Platform.Formats;
using System.Numerics;
using SiteTour.Platform.Content;

namespace SiteTour.App.TourFile;

/// <summary>
/// A camera pose as a tour file writes it: {"position": [x, y, z], "rotation": [pitch, yaw, roll]}, or
/// "lookAt": [x, y, z] in place of the rotation (the pose then looks at that point, level).
/// </summary>
public readonly record struct Pose(Vector3 Position, Vector3 Euler)
{
    /// <summary>The pose in the form a tour file takes, to paste into a stop.</summary>
    public override string ToString() =>
        $"\"position\": [{F(Position.X)}, {F(Position.Y)}, {F(Position.Z)}], \"rotation\": [{F(Euler.X)}, {F(Euler.Y)}, {F(Euler.Z)}]";

    // "+ 0f" turns a rounded negative zero into zero, which prints without a sign.
    private static string F(float v) => (MathF.Round(v, 2) + 0f).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads the pose of an element; null after reporting what is wrong.</summary>
    internal static Pose? Read(JsonSourceNode element, TourReader reader)
    {
        var position = reader.Vector(element, "position", required: true);
        var rotation = reader.Vector(element, "rotation", required: false);
        var lookAt = reader.Vector(element, "lookAt", required: false);
        if (position == null) return null;
        if (rotation != null && lookAt != null) reader.Report(element.Get("lookAt")!, "give \"rotation\" or \"lookAt\", not both");
        if (rotation == null && lookAt == null)
        {
            reader.Report(element, "a pose needs a \"rotation\" [pitch, yaw, roll] or a \"lookAt\" [x, y, z]");
            return null;
        }
        return new Pose(position.Value, rotation ?? LookAt(position.Value, lookAt!.Value));
    }

    /// <summary>Pitch and yaw that look from one point at another (positive pitch looks down, positive yaw turns right).</summary>
    public static Vector3 LookAt(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        return new Vector3(MathF.Round(pitch, 2), MathF.Round(yaw, 2), 0f);
    }
}
