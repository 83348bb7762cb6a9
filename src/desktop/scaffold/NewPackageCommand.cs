using System.Globalization;
using System.Text.Json;
using SiteTour.Desktop.Hosting;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Content;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Formats;

namespace SiteTour.Desktop.Scaffold;

/// <summary>
/// sitetour new MODEL [DIR]: a package round a model that validates and runs as it is made (see
/// <see cref="PackageFiles"/>). The model and the files a .gltf names are copied in, and the demo
/// package's card and button templates with the card's slide.
/// </summary>
public static class NewPackageCommand
{
    private const string TemplateSuffix = ".template.json";
    private static readonly string[] Templates = { "button", "screen", "text", "translated-button", "point-card", "translated-point-card" };

    /// <summary>Exit status 0 when the package was made and validates; 1 when the model cannot be read; 2 for a folder that is not free.</summary>
    /// <param name="unit">A unit name or metres per unit from the command line; null to guess it from the model's size.</param>
    public static int Run(string modelFile, string? folder, string? unit, string demoPackage)
    {
        if (!File.Exists(modelFile)) return Fail(1, $"no such file '{modelFile}'");
        var modelName = Path.GetFileName(modelFile);
        if (!modelName.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) && !modelName.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
            return Fail(1, $"'{modelFile}' is not a glTF model (.glb or .gltf)");
        ModelAsset model;
        try { model = GltfImporter.Load(Path.GetFullPath(modelFile), modelName, w => Console.Error.WriteLine("warning: " + w)); }
        catch (ContentException ex) { return Fail(1, ex.Report); }
        if (ModelUnits.SolidBounds(model) is not { } bounds) return Fail(1, $"'{modelFile}' has no mesh to frame");

        var root = Path.GetFullPath(folder ?? Slug(Path.GetFileNameWithoutExtension(modelName)));
        if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any())
            return Fail(2, $"'{root}' already holds files; give a new or empty folder (sitetour new MODEL DIR)");
        if (File.Exists(root)) return Fail(2, $"'{root}' is a file; give a new or empty folder");
        var templates = Path.Combine(demoPackage, "Resources", "templates");
        if (!Templates.All(t => File.Exists(Path.Combine(templates, t + TemplateSuffix))))
            return Fail(2, $"the templates to copy are missing from {templates}");

        var (unitText, metresPerUnit) = unit == null ? Guessed(bounds.Size.Length()) : Declared(unit);
        var framing = new Framing(bounds, 1f / metresPerUnit);
        var modelPath = "models/" + modelName;
        try
        {
            Directory.CreateDirectory(root);
            CopyModel(Path.GetFullPath(modelFile), Path.Combine(root, "models"));
            foreach (var t in Templates)
                Copy(Path.Combine(templates, t + TemplateSuffix), Path.Combine(root, "Resources", "templates", t + TemplateSuffix));
            foreach (var clip in Directory.GetFiles(Path.Combine(demoPackage, "Resources", "anim", "panel")))
                Copy(clip, Path.Combine(root, "Resources", "anim", "panel", Path.GetFileName(clip)));
            var title = Title(Path.GetFileNameWithoutExtension(modelName));
            foreach (var (path, text) in PackageFiles.For(modelPath, title, unitText, framing, 1f / metresPerUnit))
            {
                var full = SafePath.Combine(root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
        {
            return Fail(2, $"could not write the package in '{root}': {ex.Message}");
        }

        Console.Out.WriteLine($"made {root}: a guided tour of 4 stops and a rail tour round {modelName} ({F(bounds.Size.Length())} units across, unit \"{unitText}\")");
        var found = ContentBinding.Validate(root);
        foreach (var p in found) Console.Out.WriteLine(p);
        int problems = found.Count(p => !IPackageCheck.IsWarning(p));
        if (problems > 0) return Fail(1, $"the new package has {problems} problem{(problems == 1 ? "" : "s")}");
        Console.Out.WriteLine($"content OK. Next: sitetour --content {root} --author --watch (see {Path.Combine(root, "README.md")})");
        return 0;
    }

    private static (string Text, float MetresPerUnit) Guessed(float extent)
    {
        float metres = ModelUnits.Guess(extent);
        return (ContentPackage.Units.First(u => u.Value == metres).Key, metres);
    }

    /// <summary>A unit name, or a number of metres per unit; anything else falls back to the guess with a word.</summary>
    private static (string Text, float MetresPerUnit) Declared(string unit)
    {
        if (ContentPackage.Units.TryGetValue(unit, out var metres)) return (unit, metres);
        return float.TryParse(unit, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0f && float.IsFinite(n)
            ? (unit, n)
            : throw new ArgumentException($"--unit wants one of {string.Join(", ", ContentPackage.Units.Keys)} or metres per unit, not '{unit}'");
    }

    /// <summary>The model, and for a .gltf the buffers and pictures it names beside it (never a file outside its folder).</summary>
    private static void CopyModel(string model, string into)
    {
        Copy(model, Path.Combine(into, Path.GetFileName(model)));
        if (!model.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) return;
        var from = Path.GetDirectoryName(model)!;
        using var doc = JsonDocument.Parse(File.ReadAllText(model));
        foreach (var list in new[] { "buffers", "images" })
        {
            if (!doc.RootElement.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
            foreach (var item in items.EnumerateArray())
            {
                if (!item.TryGetProperty("uri", out var uri) || uri.GetString() is not { } relative || relative.StartsWith("data:", StringComparison.Ordinal)) continue;
                var path = Uri.UnescapeDataString(relative);
                SafePath.Check(path);
                Copy(SafePath.Combine(from, path), SafePath.Combine(into, path));
            }
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    /// <summary>A file name as a heading: "castle_brennock" becomes "Castle brennock".</summary>
    private static string Title(string name)
    {
        var words = name.Replace('_', ' ').Replace('-', ' ').Trim();
        return words.Length == 0 ? "Tour" : char.ToUpperInvariant(words[0]) + words[1..];
    }

    private static string Slug(string name)
    {
        var slug = new string(name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');
        return (slug.Length == 0 ? "model" : slug) + "-tour";
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static int Fail(int status, string message)
    {
        Console.Error.WriteLine("sitetour: " + message);
        return status;
    }
}
