using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Draws meshes with the object's world matrix: mesh i with material slot i (the last slot serves
/// the rest). A model node with several primitives has one mesh per primitive here.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh[] _meshes = Array.Empty<Mesh>();
    private PrimitiveType _primitive;

    /// <summary>The first mesh; setting it makes it the only one.</summary>
    public Mesh? Mesh
    {
        get => _meshes.Length > 0 ? _meshes[0] : null;
        set
        {
            _meshes = value == null ? Array.Empty<Mesh>() : new[] { value };
            _primitive = PrimitiveType.None;
        }
    }

    public IReadOnlyList<Mesh> Meshes => _meshes;

    /// <summary>Setting a primitive replaces the meshes with the engine's shared mesh of that shape.</summary>
    public PrimitiveType Primitive
    {
        get => _primitive;
        set
        {
            Mesh = value == PrimitiveType.None ? null : Engine.Render.GetPrimitive(value);
            _primitive = value;
        }
    }

    public void SetMeshes(IEnumerable<Mesh> meshes)
    {
        _meshes = meshes.ToArray();
        _primitive = PrimitiveType.None;
    }

    public override bool HasGeometry => _meshes.Length > 0;

    public override Bounds WorldBounds
    {
        get
        {
            if (_meshes.Length == 0) return new Bounds(Transform.Position, Transform.Position);
            var b = _meshes[0].Bounds;
            for (int i = 1; i < _meshes.Length; i++) b = b.Encapsulate(_meshes[i].Bounds);
            return b.Transformed(Transform.WorldMatrix);
        }
    }
}
