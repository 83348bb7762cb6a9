using System.Diagnostics;
using System.Globalization;
using SiteTour.ScanFixture;

// Writes a generated scan for import and benchmarks: a carved wall relief with per-vertex colour.
//   scanfixture --triangles N [--out FILE.ply] [--glb FILE.glb] [--obj FILE.obj --texture WIDTH]  (with --obj, the glb shows its picture)
// The same triangles go to every file; the .glb is cut into 16-bit-index tiles for a plain raylib program;
// the .obj is textured instead (FILE.mtl and FILE.png beside it, the picture WIDTH x WIDTH/2 pixels).
const string usage = "usage: scanfixture --triangles N [--out FILE.ply] [--glb FILE.glb] [--obj FILE.obj --texture WIDTH]   (N may end in k or M)";
long triangles = 0;
int textureWidth = 2048;
string? ply = null, glb = null, obj = null;
for (int i = 0; i < args.Length; i += 2)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    bool known = value != null;
    if (known && args[i] == "--triangles")
        known = TryCount(value!, out triangles);
    else if (known && args[i] == "--out")
        ply = value;
    else if (known && args[i] == "--glb")
        glb = value;
    else if (known && args[i] == "--obj")
        obj = value;
    else if (known && args[i] == "--texture")
        known = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out textureWidth) && textureWidth is >= 2 and <= 8192;
    else
        known = false;
    if (!known)
    {
        Console.Error.WriteLine($"scanfixture: unexpected '{args[i]}'{(value == null ? "" : $" '{value}'")}");
        Console.Error.WriteLine(usage);
        return 2;
    }
}
if ((ply == null && obj == null && glb == null) || triangles < 2)
{
    Console.Error.WriteLine(usage);
    return 2;
}

var grid = new ReliefGrid(triangles);
var clock = Stopwatch.StartNew();
var bar = new ProgressBar(Console.Error);
if (ply != null)
    Write(ply, "PLY", stream => PlyFixtureWriter.Write(grid, stream, bar.Show));
if (obj != null)
{
    bar.Start("OBJ");
    ObjFixtureWriter.Write(grid, Path.GetFullPath(obj), textureWidth, bar.Show);
    bar.End();
    Console.WriteLine($"wrote {Path.GetFullPath(obj)} with its .mtl and a {textureWidth} x {textureWidth / 2} .png");
}
// Beside a textured OBJ the glb shows the OBJ's picture, named relative to the glb.
string? picture = obj == null || glb == null ? null
    : Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(glb))!, Path.ChangeExtension(Path.GetFullPath(obj), ".png"));
if (glb != null)
    Write(glb, "glb", stream => GlbFixtureWriter.Write(grid, stream, bar.Show, picture));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{grid.Triangles:N0} triangles, {grid.Vertices:N0} vertices ({grid.Columns} x {grid.Rows} cells) in {clock.Elapsed.TotalSeconds:F1} s, peak memory {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB"));
return 0;

void Write(string path, string label, Action<FileStream> write)
{
    string full = Path.GetFullPath(path);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    // Written beside the target and moved over it at the end, so a stopped run leaves no half file under the name.
    string partial = full + ".partial";
    using (var stream = new FileStream(partial, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16))
    {
        bar.Start(label);
        write(stream);
        bar.End();
    }
    File.Move(partial, full, overwrite: true);
    Console.WriteLine($"wrote {full} ({new FileInfo(full).Length / 1e6:F1} MB)");
}

static bool TryCount(string text, out long count)
{
    long scale = 1;
    if (text.EndsWith('k') || text.EndsWith('K')) scale = 1_000;
    else if (text.EndsWith('M') || text.EndsWith('m')) scale = 1_000_000;
    string digits = scale == 1 ? text : text[..^1];
    bool ok = double.TryParse(digits, NumberStyles.Float, CultureInfo.InvariantCulture, out double value)
        && value * scale >= 2 && value * scale <= 1e9;
    count = ok ? (long)Math.Round(value * scale) : 0;
    return ok;
}
