using SiteTour.Platform.Core;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Something drawn in the world with materials. <see cref="SharedMaterial"/> is the material as
/// assigned (possibly shared with other renderers); <see cref="Material"/> is this renderer's own
/// copy, made on first access, so changing it affects this renderer only. Only the shared slots are
/// settable, so copying an object copies the assignment, never another renderer's own copy.
/// </summary>
public abstract class Renderer : BehaviourBase
{
    /// <summary>The render data of this renderer's engine; set when the renderer joins its object.</summary>
    internal RenderWorld Render { get; set; } = null!;

    private Material?[] _materials = Array.Empty<Material?>();
    private bool[] _owned = Array.Empty<bool>();

    /// <summary>True when the renderer's world bounds met the view volume of an enabled camera in the last drawn frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The box that holds the drawn geometry, in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Whether there is anything to draw (a mesh, a sprite).</summary>
    public abstract bool HasGeometry { get; }

    /// <summary>The first material slot as assigned; setting it replaces any own copy.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>This renderer's own copy of the first material, made from the shared one (or a default) on first access.</summary>
    public Material Material => OwnSlot(0);

    /// <summary>All material slots as assigned (a copy of the array).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>This renderer's own copies of all slots (made on first access).</summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = OwnSlot(i);
            return result;
        }
    }

    /// <summary>The material the backend draws slot <paramref name="index"/> with (the last slot serves any beyond it); null draws the default.</summary>
    public Material? GetDrawMaterial(int index) =>
        _materials.Length == 0 ? null : _materials[System.Math.Min(index, _materials.Length - 1)];

    private Material OwnSlot(int index)
    {
        if (index >= _materials.Length) Grow(index + 1);
        if (!_owned[index] || _materials[index] == null)
        {
            _materials[index] = _materials[index]?.Clone() ?? new Material();
            _owned[index] = true;
        }
        return _materials[index]!;
    }

    private void SetSlot(int index, Material? value, bool owned)
    {
        if (index >= _materials.Length) Grow(index + 1);
        _materials[index] = value;
        _owned[index] = owned;
    }

    private void Grow(int count)
    {
        Array.Resize(ref _materials, count);
        Array.Resize(ref _owned, count);
    }
}
