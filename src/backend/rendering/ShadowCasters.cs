using System.Numerics;
using SiteTour.Platform.Render;

namespace SiteTour.Backend.Rendering;

/// <summary>
/// The frame's shadow casters, sorted for the shadow map's cached layer: the casters that stand still are
/// drawn into the layer once, the ones that moved since the last frame (a spinning marker) are drawn over a
/// copy of it every frame. A caster counts as moved when its placement or one of its meshes changed.
/// </summary>
public sealed class ShadowCasters
{
    // Flat things (the ground, paths) receive shadows but cast none worth drawing.
    private const float FlatHeight = 0.3f;

    private readonly List<(MeshRenderer Mesh, int Signature, bool Still)> _all = new();
    // Each caster's signature last frame, and the ones the layer holds with the signature drawn.
    private readonly Dictionary<MeshRenderer, int> _previous = new();
    private readonly Dictionary<MeshRenderer, int> _inLayer = new();
    private readonly List<MeshRenderer> _layer = new();
    private readonly List<MeshRenderer> _moving = new();
    private bool _layerCurrent;

    /// <summary>The bounds of every caster of this frame.</summary>
    public Vector3 Min { get; private set; }

    public Vector3 Max { get; private set; }

    public int Count => _all.Count;

    /// <summary>
    /// True when the layer still shows every caster it holds as it was drawn and no caster outside it has
    /// come to rest (it would belong in the layer now).
    /// </summary>
    public bool LayerCurrent => _layerCurrent;

    /// <summary>The casters not in the layer: drawn over its copy each frame.</summary>
    public IReadOnlyList<MeshRenderer> Moving => _moving;

    /// <summary>The casters the layer is drawn with (after <see cref="TakeLayer"/>).</summary>
    public IReadOnlyList<MeshRenderer> Layer => _layer;

    /// <summary>Gathers this frame's casters and compares them with the last frame and with the layer.</summary>
    public void Collect(IReadOnlyList<Renderer> renderers)
    {
        _all.Clear();
        _moving.Clear();
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int kept = 0;
        bool settled = false;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer is not MeshRenderer mesh || !renderer.IsActiveAndEnabled || !renderer.HasGeometry) continue;
            var bounds = renderer.WorldBounds;
            if (bounds.Size.Y < FlatHeight) continue;
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
            int signature = Signature(mesh);
            // New casters count as still: most arrive with their scene and never move.
            bool still = !_previous.TryGetValue(mesh, out int last) || last == signature;
            _all.Add((mesh, signature, still));
            if (_inLayer.TryGetValue(mesh, out int drawn) && drawn == signature) kept++;
            else
            {
                _moving.Add(mesh);
                if (still) settled = true;
            }
        }
        Min = min;
        Max = max;
        _layerCurrent = kept == _inLayer.Count && !settled;
        _previous.Clear();
        foreach (var (mesh, signature, _) in _all) _previous[mesh] = signature;
    }

    /// <summary>Makes the still casters the layer's and the rest the moving ones; call when the layer is drawn again.</summary>
    public void TakeLayer()
    {
        _inLayer.Clear();
        _layer.Clear();
        _moving.Clear();
        foreach (var (mesh, signature, still) in _all)
        {
            if (still)
            {
                _inLayer[mesh] = signature;
                _layer.Add(mesh);
            }
            else _moving.Add(mesh);
        }
        _layerCurrent = true;
    }

    private static int Signature(MeshRenderer mesh)
    {
        var hash = new HashCode();
        hash.Add(mesh.Transform.WorldMatrix);
        var parts = mesh.Meshes;
        // Which meshes, not only their versions: a multiresolution model swaps meshes without changing how many it draws.
        for (int i = 0; i < parts.Count; i++)
        {
            hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(parts[i]));
            hash.Add(parts[i].Version);
        }
        return hash.ToHashCode();
    }
}
