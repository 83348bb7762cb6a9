using System.Collections.Concurrent;
using Microsoft.Win32.SafeHandles;

namespace SiteTour.Platform.Content;

/// <summary>
/// The one way into the files of a content package: every reader's bytes come from here. Only regular
/// files are opened, each within its kind's size limit (<see cref="PackageBudget"/>). Files that keep what
/// they read (<see cref="Keeping"/>) hand the same bytes to every later read of that file: a package checked
/// once is then built from exactly what was checked, whatever an editor saves meanwhile. Safe to use from
/// worker threads.
/// </summary>
public sealed class ContentFiles
{
    private readonly ConcurrentDictionary<string, byte[]>? _kept;

    private ContentFiles(bool keep) => _kept = keep ? new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal) : null;

    /// <summary>Reads the files as they are on disk at each read.</summary>
    public static ContentFiles FromDisk() => new(keep: false);

    /// <summary>Reads each file once and keeps its bytes for every later read.</summary>
    public static ContentFiles Keeping() => new(keep: true);

    /// <summary>
    /// The bytes of a file; throws <see cref="Formats.ContentException"/> naming <paramref name="displayPath"/>
    /// for a file that is not a regular file or is too large for its kind, and the usual IO exceptions.
    /// </summary>
    /// <param name="kind">The kind whose limit applies; by default the kind the name says (<see cref="PackageBudget.KindOf"/>).</param>
    public byte[] ReadAllBytes(string fullPath, string displayPath, PackageFileKind? kind = null)
    {
        if (_kept != null && _kept.TryGetValue(fullPath, out var kept)) return kept;
        byte[] bytes;
        using (var handle = Open(fullPath, displayPath, out long length, kind))
        {
            bytes = new byte[length];
            int at = 0;
            // A file that grows while it is read is read to the length it had when it was opened.
            while (at < bytes.Length)
            {
                int n = RandomAccess.Read(handle, bytes.AsSpan(at), at);
                if (n == 0) break;
                at += n;
            }
            if (at < bytes.Length) Array.Resize(ref bytes, at);
        }
        return _kept == null ? bytes : _kept.GetOrAdd(fullPath, bytes);
    }

    /// <summary>A file's text: UTF-8 unless a byte-order mark says otherwise, as the system's text reader reads it.</summary>
    public string ReadAllText(string fullPath, string displayPath)
    {
        var bytes = ReadAllBytes(fullPath, displayPath);
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Whether a regular file is there (what a reader would then open).</summary>
    public bool Exists(string fullPath) => (_kept != null && _kept.ContainsKey(fullPath)) || File.Exists(fullPath);

    /// <summary>
    /// Opens a file that is read in pieces (a video) after the same checks; the caller owns the handle.
    /// Such files are read from disk each time, never kept.
    /// </summary>
    public static SafeFileHandle Open(string fullPath, string displayPath, out long length, PackageFileKind? kind = null)
    {
        var handle = RegularFile.Open(fullPath, displayPath, out length);
        try { PackageBudget.CheckSize(displayPath, length, kind ?? PackageBudget.KindOf(displayPath)); }
        catch
        {
            handle.Dispose();
            throw;
        }
        return handle;
    }
}
