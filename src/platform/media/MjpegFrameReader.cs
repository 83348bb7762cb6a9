using Microsoft.Win32.SafeHandles;

namespace SiteTour.Platform.Media;

/// <summary>Reads Motion-JPEG frames of an AVI file by index: any frame is one positioned read and one decode.</summary>
internal sealed class MjpegFrameReader : IFrameReader
{
    private readonly AviFile _avi;
    private readonly SafeFileHandle _file;
    private readonly JpegFrameDecoder _decoder;
    private byte[] _chunk = new byte[64 * 1024];

    /// <summary>Takes over <paramref name="decoder"/>: it is disposed with the reader.</summary>
    public MjpegFrameReader(string path, AviFile avi, JpegFrameDecoder decoder)
    {
        _avi = avi;
        _decoder = decoder;
        try { _file = Content.ContentFiles.Open(path, path, out _, Content.PackageFileKind.Video); }
        catch
        {
            decoder.Dispose();
            throw;
        }
    }

    public string? Read(long index, byte[] rgba)
    {
        // A chunk of size 0 repeats the frame before it.
        long i = index;
        while (i > 0 && _avi.Frames[i].Size == 0) i--;
        var span = _avi.Frames[i];
        if (span.Size == 0) return "the frame is empty";
        if (_chunk.Length < span.Size) _chunk = new byte[span.Size];
        int read = 0;
        while (read < span.Size)
        {
            int n = RandomAccess.Read(_file, _chunk.AsSpan(read, span.Size - read), span.Offset + read);
            if (n == 0) return "the file ends inside the frame";
            read += n;
        }
        return _decoder.Decode(_chunk.AsSpan(0, span.Size), _avi.Width, _avi.Height, rgba);
    }

    public void Dispose()
    {
        _file.Dispose();
        _decoder.Dispose();
    }
}
