using System.Globalization;
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.App.Authoring;

/// <summary>
/// A camera draws nothing beyond its far plane: with the default one, a model that reaches further than
/// that from where the camera stands, or is larger across than it, loses its far side without a word.
/// Warned at the camera's line with a far plane that holds the model. A far plane the scene sets is the
/// author's choice; flat pieces (a ground to the horizon) are meant to fade out and are left out.
/// </summary>
public sealed class FarPlaneCheck : IPackageCheck
{
    private readonly List<string> _problems = new();

    public void SceneBuilt(Engine engine, IReadOnlyList<(Component Component, JsonSourceNode Node)> authored)
    {
        Bounds? model = null;
        foreach (var renderer in engine.FindAll<MeshRenderer>(includeInactive: true))
            if (renderer.HasGeometry && !Flat(renderer.WorldBounds)) model = model is { } b ? b.Encapsulate(renderer.WorldBounds) : renderer.WorldBounds;
        if (model is not { } bounds) return;
        foreach (var (component, node) in authored)
        {
            if (component is not Camera { Orthographic: false } camera || node.Get("FarClipPlane") != null) continue;
            float reach = MathF.Max(Farthest(bounds, camera.Transform.Position), bounds.Size.Length());
            if (reach <= camera.FarClipPlane) continue;
            _problems.Add(IPackageCheck.At(node, IPackageCheck.Warning +
                $"the model reaches {F(reach)} from this camera, past its far plane at {F(camera.FarClipPlane)}: its far side is not drawn; " +
                $"write \"FarClipPlane\": {F(Round(reach * 1.2f))} in the camera"));
        }
    }

    public IEnumerable<string> Problems() => _problems;

    private static bool Flat(Bounds b)
    {
        var size = b.Size;
        float largest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return MathF.Min(size.X, MathF.Min(size.Y, size.Z)) <= largest * 0.001f;
    }

    private static float Farthest(Bounds b, Vector3 from)
    {
        var d = Vector3.Max(Vector3.Abs(b.Min - from), Vector3.Abs(b.Max - from));
        return d.Length();
    }

    /// <summary>Two significant figures up: 1234 becomes 1300.</summary>
    private static float Round(float v)
    {
        float step = MathF.Pow(10f, MathF.Floor(MathF.Log10(v)) - 1f);
        return MathF.Ceiling(v / step) * step;
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
