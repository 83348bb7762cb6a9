using SiteTour.Platform.Formats;

namespace SiteTour.Platform.Content;

/// <summary>
/// The rule that keeps content paths inside the content root: by their text (no absolute paths, drives or
/// climbing above the start) and by where they really lead (no symbolic link, of a file or of a folder on
/// the way, may take a path out of the root).
/// </summary>
public static class SafePath
{
    // More links than this on one path is a loop (the same bound the operating system uses).
    private const int MaxLinks = 40;

    /// <summary>Throws when a path is empty, absolute, names a drive or stream (':'), or climbs above its start with "..".</summary>
    public static void Check(string path, string place = "the content package")
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ContentException(path, 0, "empty resource path");
        if (path.Contains('\0')) throw new ContentException(path, 0, "resource path contains a NUL character");
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || Path.IsPathRooted(path))
            throw new ContentException(path, 0, $"resource path '{path}' is absolute; paths are relative to the content package");
        int depth = 0;
        foreach (var part in p.Split('/'))
        {
            if (part == "..") depth--;
            else if (part.Length > 0 && part != ".") depth++;
            if (depth < 0) throw new ContentException(path, 0, $"resource path '{path}' leaves {place}");
        }
    }

    /// <summary>
    /// Joins a checked relative path to the root and gives the real path of the result (every link on the
    /// way resolved); throws when that real path is not under the root's real path, naming the link.
    /// <paramref name="place"/> is what the root is called in messages.
    /// </summary>
    public static string Combine(string root, string relativePath, string place = "the content package")
    {
        Check(relativePath, place);
        var realRoot = RealPath(Path.GetFullPath(root), relativePath);
        var full = RealPath(Path.GetFullPath(Path.Combine(realRoot, relativePath)), relativePath);
        if (IsUnder(full, realRoot)) return full;

        // Name the first part of the path that leads out: that is the link to blame.
        var parts = Path.GetRelativePath(realRoot, Path.GetFullPath(Path.Combine(realRoot, relativePath))).Split(Path.DirectorySeparatorChar);
        var prefix = realRoot;
        var shown = "";
        foreach (var part in parts)
        {
            prefix = Path.Combine(prefix, part);
            shown = shown.Length == 0 ? part : shown + "/" + part;
            if (!IsUnder(RealPath(prefix, relativePath), realRoot)) break;
        }
        throw new ContentException(relativePath, 0, $"resource path '{relativePath}' leads outside {place} through the link '{shown}'");
    }

    private static bool IsUnder(string path, string root) =>
        path == root || path.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>An absolute path with every symbolic link on it resolved; parts that do not exist are kept as written.</summary>
    private static string RealPath(string full, string shownPath, int links = 0)
    {
        var top = Path.GetPathRoot(full)!;
        var current = top;
        foreach (var part in full[top.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target != null)
            {
                if (++links > MaxLinks) throw new ContentException(shownPath, 0, $"resource path '{shownPath}' goes through a loop of links");
                next = RealPath(Path.GetFullPath(Path.Combine(current, target)), shownPath, links);
            }
            current = next;
        }
        return current;
    }
}
