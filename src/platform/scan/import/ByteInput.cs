using System.Text;

namespace SiteTour.Platform.Scan.Import;

/// <summary>A forward-only reader over a stream that serves both header lines and binary values from one buffer.</summary>
internal sealed class ByteInput(Stream stream)
{
    private readonly byte[] _buffer = new byte[1 << 16];
    private int _start, _end;
    private long _consumedBefore;

    /// <summary>Bytes taken from the stream so far.</summary>
    public long Position => _consumedBefore + _start;

    private bool Fill()
    {
        if (_start < _end) return true;
        _consumedBefore += _end;
        _start = 0;
        _end = stream.Read(_buffer, 0, _buffer.Length);
        return _end > 0;
    }

    public bool TryRead(Span<byte> destination)
    {
        int done = 0;
        while (done < destination.Length)
        {
            if (!Fill()) return false;
            int n = System.Math.Min(destination.Length - done, _end - _start);
            _buffer.AsSpan(_start, n).CopyTo(destination[done..]);
            _start += n;
            done += n;
        }
        return true;
    }

    /// <summary>
    /// The next line without its end (LF or CR LF), or null at the end of the stream; a line longer than
    /// <paramref name="maxLength"/> is cut there, so a binary blob taken for text costs no more.
    /// </summary>
    public string? ReadLine(int maxLength)
    {
        var line = new StringBuilder();
        bool any = false;
        while (Fill())
        {
            any = true;
            byte b = _buffer[_start++];
            if (b == '\n') break;
            if (line.Length < maxLength) line.Append((char)b);
        }
        if (!any) return null;
        if (line.Length > 0 && line[^1] == '\r') line.Length--;
        return line.ToString();
    }
}
