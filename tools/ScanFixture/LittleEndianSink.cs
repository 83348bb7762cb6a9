/*
 * Gathers small values in a 1 MiB array and passes them to the stream when the next one would not
 * fit. The caller must finish with Flush, or the last values never reach the stream, which remains
 * the caller's to close.
 */
using System.Buffers.Binary;

namespace SiteTour.ScanFixture;

/// <summary>Buffered little-endian writes to a stream, so hundreds of megabytes go out in large blocks.</summary>
internal sealed class LittleEndianSink(Stream stream)
{
    readonly byte[] _buffer = new byte[1 << 20];
    int _used;

    /// <summary>
    /// Counts bytes still waiting in the buffer as well as those already passed on.
    /// </summary>
    public long Written { get; private set; }

    public void Float(float v) { Room(4); BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_used), v); Advance(4); }
    public void UInt16(ushort v) { Room(2); BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_used), v); Advance(2); }
    public void Int32(int v) { Room(4); BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_used), v); Advance(4); }
    public void Byte(byte v) { Room(1); _buffer[_used] = v; Advance(1); }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        // Empties the buffer first so the block lands after earlier values.
        Flush();
        stream.Write(bytes);
        Written += bytes.Length;
    }

    public void Flush()
    {
        stream.Write(_buffer, 0, _used);
        _used = 0;
    }

    void Room(int bytes)
    {
        if (_used + bytes > _buffer.Length)
            Flush();
    }

    void Advance(int bytes)
    {
        _used += bytes;
        Written += bytes;
    }
}
