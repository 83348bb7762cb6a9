namespace SiteTour.Backend.Window;

/// <summary>
/// Writes a file so that it is either whole or not there: the bytes go to a temporary file beside it,
/// which takes the file's name only once every byte is on disk. A full disk leaves no empty or cut-off file
/// behind under the name asked for.
/// </summary>
public static class WholeFile
{
    /// <summary>Writes the bytes; throws <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/>) when they could not all be written.</summary>
    /// <param name="open">Opens the temporary file for writing (tests give a stream that fails).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? open = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temporary = Path.Combine(dir ?? "", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            using (var stream = (open ?? OpenNew)(temporary))
            {
                stream.Write(bytes);
                if (stream is FileStream file) file.Flush(flushToDisk: true);
                else stream.Flush();
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static Stream OpenNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
}
