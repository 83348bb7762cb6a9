using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Scan.Import;

/// <summary>Which way is up in the file: most scanners write +z up, most modelling tools +y.</summary>
public enum UpAxis
{
    Y,
    Z,
}

/// <summary>
/// What the author states about a scan its file does not say: the length unit and the up axis. Files are
/// taken as right-handed (PLY and OBJ writers are, by convention); glTF declares metres and +y up itself.
/// </summary>
public sealed record ImportOptions(float MetresPerUnit = 1f, UpAxis Up = UpAxis.Y, bool UnitStated = false, bool UpStated = false,
    int MaxTextureSide = TexturePyramid.DefaultMaxSide, long CellTriangles = ImportOptions.DefaultCellTriangles)
{
    /// <summary>
    /// Triangles a cell of a large PLY scan holds, built alone before the cells are joined: the import's memory
    /// grows with this rather than with the scan.
    /// </summary>
    public const long DefaultCellTriangles = 2_000_000;

    /// <summary>The largest texture side an author may ask to store (the engine's limit for a picture).</summary>
    public const int MaxTextureSideLimit = Render.Texture.MaxSide;

    /// <summary>The texture size cap from "--texture-size N": a whole number of pixels from 1 to 16384.</summary>
    public static int ParseTextureSide(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int side) && side >= 1 && side <= MaxTextureSideLimit
            ? side
            : throw new ContentException("--texture-size", 0, $"'{ProblemText.Cap(text)}' is not a texture side in pixels (1 to {MaxTextureSideLimit})");

    private static readonly Dictionary<string, float> Units = new(StringComparer.OrdinalIgnoreCase)
    {
        ["m"] = 1f, ["cm"] = 0.01f, ["mm"] = 0.001f, ["km"] = 1000f, ["in"] = 0.0254f, ["ft"] = 0.3048f,
    };

    /// <summary>Metres per unit for a unit name ("mm", "cm", "m", "km", "in", "ft"), or a problem naming the choices.</summary>
    public static float ParseUnit(string text) =>
        Units.TryGetValue(text, out var scale)
            ? scale
            : throw new ContentException("--units", 0, $"unknown unit '{ProblemText.Cap(text)}' (use m, cm, mm, km, in or ft)");

    public static UpAxis ParseUp(string text) => text.ToLowerInvariant() switch
    {
        "y" or "+y" => UpAxis.Y,
        "z" or "+z" => UpAxis.Z,
        _ => throw new ContentException("--up", 0, $"unknown up axis '{ProblemText.Cap(text)}' (use y or z)"),
    };
}
