using SiteTour.App;
using SiteTour.Platform.Core;
using SiteTour.Platform.Engine;

// Writes the authoring reference page (every authored type and its settings) to the file given;
// with --check, compares instead and exits 1 when the file is stale.
var check = args.Contains("--check");
var files = args.Where(a => a != "--check").ToList();
if (files.Count != 1)
{
    Console.Error.WriteLine("usage: referencedocs [--check] FILE.md");
    return 2;
}
var types = new TypeRegistry();
types.Register(AppTypes.Assembly);
var page = AuthoredReference.Markdown(types);
var path = files[0];
if (!check)
{
    File.WriteAllText(path, page);
    Console.WriteLine($"wrote {path}");
    return 0;
}
if (File.Exists(path) && File.ReadAllText(path) == page)
{
    Console.WriteLine($"{path} is up to date");
    return 0;
}
Console.Error.WriteLine($"{path} is stale: run without --check to write it");
return 1;
