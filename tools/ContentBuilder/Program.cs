using SiteTour.ContentBuilder;
using SiteTour.ContentBuilder.Film;

// Generates the demo site's model and textures into a content folder:
//   contentbuilder CONTENT_DIR            write every generated file
//   contentbuilder CONTENT_DIR --check    rebuild in memory, compare with the files on disk and validate them
//   contentbuilder CONTENT_DIR --list     print the site's nodes with their positions in engine space
// and the demo film (tools/film/make-film.sh runs both steps with the shooting run between them):
//   contentbuilder --film-script FRAMES_DIR SCRIPT.json   the input script that saves every frame of the flight
//   contentbuilder CONTENT_DIR --film FRAMES_DIR          encode the saved frames, narration and subtitles
if (args.Length == 3 && args[0] == "--film-script")
{
    File.WriteAllText(args[2], FilmScript.Write(Path.GetFullPath(args[1])));
    Console.WriteLine($"wrote {args[2]}: {FilmPlan.FrameCount} screenshot steps");
    return 0;
}
if (args.Length == 3 && args[1] == "--film")
{
    FilmEncoder.Build(Path.GetFullPath(args[0]), Path.GetFullPath(args[2]), Console.Out);
    return 0;
}
var positional = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
var flags = args.Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToHashSet();
var unknown = flags.Except(new[] { "--check", "--list" }).ToList();
if (positional.Count != 1 || unknown.Count > 0 || flags.Count > 1)
{
    Console.Error.WriteLine("usage: contentbuilder CONTENT_DIR [--check | --list]");
    return 2;
}
string root = Path.GetFullPath(positional[0]);

if (flags.Contains("--list"))
{
    foreach (var line in ContentCheck.NodeTable(Path.Combine(root, ContentFiles.SiteModelPath))) Console.WriteLine(line);
    return 0;
}

var files = ContentFiles.Generate();
if (flags.Contains("--check"))
{
    var problems = ContentCheck.CompareWithDisk(root, files).Concat(ContentCheck.Validate(root)).ToList();
    foreach (var problem in problems) Console.Error.WriteLine($"error: {problem}");
    Console.WriteLine(problems.Count == 0 ? "content is up to date and valid" : $"{problems.Count} problem(s)");
    return problems.Count == 0 ? 0 : 1;
}

foreach (var (relative, bytes) in files)
{
    string path = Path.Combine(root, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"wrote {relative} ({bytes.Length:N0} bytes)");
}
foreach (var line in ContentCheck.Summary(root)) Console.WriteLine(line);
return 0;
