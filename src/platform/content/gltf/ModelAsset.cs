using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Content.Gltf;

/// <summary>One node of an imported model, in engine space: its local placement, meshes and children.</summary>
public sealed class ModelNode
{
    public string Name { get; init; } = "";

    public Vector3 LocalPosition { get; init; }

    public Quaternion LocalRotation { get; init; } = Quaternion.Identity;

    public Vector3 LocalScale { get; init; } = Vector3.One;

    /// <summary>One mesh per primitive of the node's glTF mesh; empty when the node has none.</summary>
    public IReadOnlyList<Mesh> Meshes { get; init; } = Array.Empty<Mesh>();

    /// <summary>The material of each mesh, same order.</summary>
    public IReadOnlyList<Material> Materials { get; init; } = Array.Empty<Material>();

    public IReadOnlyList<ModelNode> Children { get; init; } = Array.Empty<ModelNode>();
}

/// <summary>
/// A glTF model converted to engine space. <see cref="Instantiate"/> creates one scene object per
/// node; the meshes and materials are shared by every instance (renderers copy materials on demand).
/// </summary>
public sealed class ModelAsset : Asset, IModelSource
{
    public IReadOnlyList<ModelNode> Roots { get; init; } = Array.Empty<ModelNode>();

    /// <summary>Every node, depth first.</summary>
    public IEnumerable<ModelNode> AllNodes => Roots.SelectMany(Walk);

    /// <summary>
    /// Creates the node tree under <paramref name="parent"/> in one creation batch; returns the object of
    /// the first root node (<paramref name="parent"/> itself when the model has no nodes).
    /// </summary>
    public SceneObject Instantiate(World world, SceneObject parent)
    {
        SceneObject? first = null;
        using (world.BatchCreation())
            foreach (var root in Roots)
            {
                var o = Create(world, root, parent);
                first ??= o;
            }
        return first ?? parent;
    }

    private static SceneObject Create(World world, ModelNode node, SceneObject parent)
    {
        var o = world.CreateObject(node.Name, parent);
        o.Transform.LocalPosition = node.LocalPosition;
        o.Transform.LocalRotation = node.LocalRotation;
        o.Transform.LocalScale = node.LocalScale;
        if (node.Meshes.Count > 0)
        {
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Meshes = node.Meshes;
            renderer.SharedMaterials = node.Materials.ToArray<Material?>();
        }
        foreach (var child in node.Children) Create(world, child, o);
        return o;
    }

    private static IEnumerable<ModelNode> Walk(ModelNode n) => new[] { n }.Concat(n.Children.SelectMany(Walk));
}
