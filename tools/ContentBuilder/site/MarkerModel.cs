using System.Numerics;
using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;

namespace SiteTour.ContentBuilder.Site;

/// <summary>A 1 m red cube centred on its node "Marker", for orientation tests.</summary>
public static class MarkerModel
{
    public const float Size = 1f;

    public static ModelNode Build()
    {
        var red = new MaterialDef("Marker Red", new Vector4(1, 0, 0, 1));
        var mesh = new MeshBuilder();
        mesh.Box(red, Vector3.Zero, new Vector3(Size));
        return new ModelNode("Marker", Vector3.Zero, mesh);
    }
}
