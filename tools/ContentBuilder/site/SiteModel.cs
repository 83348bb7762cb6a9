using SiteTour.ContentBuilder.Geometry;
using SiteTour.ContentBuilder.Gltf;
using SiteTour.ContentBuilder.Shading;

namespace SiteTour.ContentBuilder.Site;

/// <summary>
/// Castle Brennock, the demo site: the whole node tree under "Site". Every building part is a named node
/// that scene files address; groups ("Walls", "Trees", "Props") carry no mesh of their own.
/// </summary>
public static class SiteModel
{
    public const string SceneName = "Castle Brennock";

    public static ModelNode Build(ulong seed)
    {
        var palette = new Palette();
        var site = new ModelNode("Site");
        site.Add(Ground.Build(palette));
        site.Add(Ground.Paths(palette));
        site.Add(Walls.Build(palette));
        site.Add(Gatehouse.Build(palette));
        site.Add(Keep.Build(palette));
        site.Add(Chapel.Build(palette));
        site.Add(Well.Build(palette));
        site.Add(Trees.Build(palette, seed + 100));
        site.Add(Props.Build(palette));
        site.Add(Garden.HerbGarden(palette, seed + 200));
        site.Add(Garden.Boulders(palette, seed + 300));
        VertexShading.Apply(site, new HashSet<MaterialDef> { palette.Grass, palette.Gravel }, seed + 400);
        return site;
    }
}
