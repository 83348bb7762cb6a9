namespace SiteTour.Platform.Render;

/// <summary>The built-in meshes (see <see cref="PrimitiveMeshes"/> for their sizes).</summary>
public enum PrimitiveType
{
    None,
    Cube,
    Sphere,
    Plane,
    Quad,
    Cylinder,
}
