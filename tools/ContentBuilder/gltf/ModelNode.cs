using System.Numerics;
using SiteTour.ContentBuilder.Geometry;

namespace SiteTour.ContentBuilder.Gltf;

/// <summary>A node of the model: a name scene files address, a placement relative to its parent, an optional mesh.</summary>
public sealed class ModelNode
{
    public ModelNode(string name, Vector3 translation = default, MeshBuilder? mesh = null)
    {
        Name = name;
        Translation = translation;
        Mesh = mesh;
    }

    public string Name { get; }
    public Vector3 Translation { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public MeshBuilder? Mesh { get; set; }
    public List<ModelNode> Children { get; } = new();

    public ModelNode Add(ModelNode child)
    {
        Children.Add(child);
        return this;
    }

    /// <summary>Sets a turn about the vertical axis given as the engine's yaw (positive turns right seen from above).</summary>
    public ModelNode WithEngineYaw(float degrees)
    {
        // The engine mirrors z on import, which reverses the sense of a rotation about +Y.
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * MathF.PI / 180f);
        return this;
    }

    /// <summary>This node and all below it, parents before children.</summary>
    public IEnumerable<ModelNode> DepthFirst()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var node in child.DepthFirst())
                yield return node;
    }

    public int TriangleCount => DepthFirst().Sum(n => n.Mesh?.TriangleCount ?? 0);
}
