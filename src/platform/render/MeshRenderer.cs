using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Draws meshes with the object's world matrix: mesh i with material slot i (the last slot serves
/// the rest). A model node with several primitives has one mesh per primitive here.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private readonly List<Mesh> _meshes = new();
    private readonly List<MeshFade> _fades = new();
    private PrimitiveType _primitive;

    /// <summary>The first mesh, or null.</summary>
    public Mesh? Mesh => _meshes.Count > 0 ? _meshes[0] : null;

    /// <summary>The meshes drawn, one per material slot.</summary>
    public IReadOnlyList<Mesh> Meshes
    {
        get => _meshes;
        set => SetMeshes(value ?? Array.Empty<Mesh>());
    }

    /// <summary>Replaces the meshes in place: a model that changes what it draws every frame allocates nothing.</summary>
    internal void SetMeshes(IReadOnlyList<Mesh> meshes)
    {
        if (ReferenceEquals(meshes, _meshes)) return;
        _meshes.Clear();
        _fades.Clear();
        for (int i = 0; i < meshes.Count; i++) _meshes.Add(meshes[i]);
    }

    /// <summary>As <see cref="SetMeshes(IReadOnlyList{Mesh})"/>, with how much of each mesh is drawn (one fade per mesh).</summary>
    internal void SetMeshes(IReadOnlyList<Mesh> meshes, IReadOnlyList<MeshFade> fades)
    {
        if (ReferenceEquals(meshes, _meshes)) return;
        SetMeshes(meshes);
        for (int i = 0; i < fades.Count && i < meshes.Count; i++) _fades.Add(fades[i]);
    }

    /// <summary>Makes room for <paramref name="count"/> meshes, so a model whose drawn set grows later does not allocate then.</summary>
    internal void Reserve(int count)
    {
        _meshes.EnsureCapacity(count);
        _fades.EnsureCapacity(count);
    }

    /// <summary>How much of mesh <paramref name="index"/> is drawn (all of it unless faded).</summary>
    public MeshFade FadeOf(int index) => index < _fades.Count ? _fades[index] : MeshFade.Full;

    /// <summary>Setting a built-in shape makes the engine's shared mesh of it the only mesh; reads None once other meshes are set.</summary>
    public PrimitiveType Primitive
    {
        get => _primitive != PrimitiveType.None && _meshes.Count == 1 && ReferenceEquals(_meshes[0], Render.GetPrimitive(_primitive))
            ? _primitive : PrimitiveType.None;
        set
        {
            _primitive = value;
            if (value != PrimitiveType.None)
            {
                _meshes.Clear();
                _fades.Clear();
                _meshes.Add(Render.GetPrimitive(value));
            }
        }
    }

    public override bool HasGeometry => _meshes.Count > 0;

    public override Bounds WorldBounds
    {
        get
        {
            if (_meshes.Count == 0) return new Bounds(Transform.Position, Transform.Position);
            var b = _meshes[0].Bounds;
            for (int i = 1; i < _meshes.Count; i++) b = b.Encapsulate(_meshes[i].Bounds);
            return b.Transformed(Transform.WorldMatrix);
        }
    }
}
