/*
 * Builds the generated content as a map from relative path to file bytes, without touching the
 * disk. Generate paints the textures once, hands that same set to the model writers, and also adds
 * them as separate PNG files. ContentCheck shares the seed and model paths defined here.
 */
using SiteTour.ContentBuilder.Film;
using SiteTour.ContentBuilder.Gltf;
using SiteTour.ContentBuilder.Pictures;
using SiteTour.ContentBuilder.Site;

namespace SiteTour.ContentBuilder;

/// <summary>Every generated file by its path relative to the content folder, built in memory.</summary>
public static class ContentFiles
{
    /// <summary>
    /// Feeds both the textures and the site, and ContentCheck rebuilds the expected node names from
    /// it, so files on disk must be rebuilt after a change.
    /// </summary>
    public const ulong Seed = 0x5EED_B2E1_70C4_0001UL;
    public const string SiteModelPath = "models/site.glb";
    public const string MarkerModelPath = "models/marker.glb";
    public const string TextureFolder = "Resources/textures";

    public static SortedDictionary<string, byte[]> Generate()
    {
        var textures = Palette.PaintTextures(Seed);
        // Ordinal order keeps the listing the same under any culture.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [SiteModelPath] = GlbWriter.Write(SiteModel.SceneName, SiteModel.Build(Seed), textures),
            [MarkerModelPath] = GlbWriter.Write("Marker", MarkerModel.Build(), textures),
            [$"{TextureFolder}/arrow.png"] = ArrowPicture.Paint().ToPng(),
        };
        foreach (var (name, model) in Artifacts.Build(new Palette())) files[$"{Artifacts.Folder}/{name}.glb"] = GlbWriter.Write(model.Name, model, textures);
        foreach (var (name, png) in textures) files[$"{TextureFolder}/{name}.png"] = png;
        foreach (var (name, png) in FilmPictures.Paint()) files[$"{FilmPictures.Folder}/{name}"] = png;
        // These keys are used as full relative paths, with no folder added. Assigning by index
        // means a repeated path would silently replace the earlier entry.
        foreach (var (path, picture) in LoaderPictures.All()) files[path] = picture.ToPng();
        return files;
    }
}
