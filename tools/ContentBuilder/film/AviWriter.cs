/*
 * Collects JPEG frames and optional PCM sound in memory, then writes them out as one RIFF file.
 * Frames and sound are only stored until Write runs, because the headers that come first need the
 * frame count, the largest frame and the sound's length. Write nests lists with Begin and End,
 * which patches each size in afterwards, and puts leaf data through Chunk. The output stream must
 * therefore be seekable.
 */
using System.Buffers.Binary;
using System.Text;

namespace SiteTour.ContentBuilder.Film;

/// <summary>
/// Writes a Motion-JPEG AVI: one video stream of JPEG frames and, optionally, one 16-bit PCM stream,
/// interleaved a frame at a time in the 'movi' list, followed by an 'idx1' index unless asked not to.
/// </summary>
public sealed class AviWriter
{
    private readonly int _width, _height, _fps;
    private readonly List<byte[]> _frames = new();
    /// <summary>
    /// Empty means a film without sound; HasAudio then leaves out the audio stream header and the
    /// sound chunks.
    /// </summary>
    private short[] _audio = Array.Empty<short>();
    private int _sampleRate, _channels;

    public AviWriter(int width, int height, int fps)
    {
        _width = width;
        _height = height;
        _fps = fps;
    }

    /// <summary>
    /// Drives both the index flag in the main header and the idx1 chunk, so the two agree.
    /// </summary>
    public bool WriteIndex { get; set; } = true;

    /// <summary>
    /// Keeps a reference to the array, so the caller must not change it before Write.
    /// </summary>
    public void AddFrame(byte[] jpeg) => _frames.Add(jpeg);

    /// <summary>The sound, channels interleaved; it is cut into one chunk per video frame.</summary>
    public void SetAudio(short[] samples, int sampleRate, int channels)
    {
        _audio = samples;
        _sampleRate = sampleRate;
        _channels = channels;
    }

    private bool HasAudio => _audio.Length > 0;

    public void Save(string path)
    {
        using var file = File.Create(path);
        Write(file);
    }

    public void Write(Stream output)
    {
        var w = new BinaryWriter(output, Encoding.ASCII, leaveOpen: true);
        // Filled while the movi list is written, since chunk offsets are known only then.
        var index = new List<(string Id, long Offset, int Size)>();

        long riff = Begin(w, "RIFF", "AVI ");
        long hdrl = Begin(w, "LIST", "hdrl");
        Chunk(w, "avih", MainHeader());
        long strl = Begin(w, "LIST", "strl");
        Chunk(w, "strh", StreamHeader("vids", "MJPG", 1, _fps, _frames.Count, 0));
        Chunk(w, "strf", BitmapInfo());
        End(w, strl);
        if (HasAudio)
        {
            strl = Begin(w, "LIST", "strl");
            int blockAlign = 2 * _channels;
            Chunk(w, "strh", StreamHeader("auds", "\0\0\0\0", 1, _sampleRate, _audio.Length / _channels, blockAlign));
            Chunk(w, "strf", WaveFormat(blockAlign));
            End(w, strl);
        }
        End(w, hdrl);

        long movi = Begin(w, "LIST", "movi");
        // Index offsets count from the 'movi' tag, which sits after the list's id and size, so the
        // first chunk has offset 4.
        long moviTag = movi + 8;
        // Dividing before multiplying by the channel count keeps whole sample groups in each
        // chunk. At 22050 Hz, 24 fps and mono this is 918 samples.
        int samplesPerFrame = HasAudio ? _sampleRate / _fps * _channels : 0;
        for (int i = 0; i < _frames.Count; i++)
        {
            // The position must be taken before Chunk moves the stream on.
            index.Add(("00dc", w.BaseStream.Position - moviTag, _frames[i].Length));
            Chunk(w, "00dc", _frames[i]);
            if (!HasAudio) continue;
            int from = i * samplesPerFrame;
            // The last frame carries whatever sound is left.
            int to = i == _frames.Count - 1 ? _audio.Length : System.Math.Min(_audio.Length, from + samplesPerFrame);
            // Sound shorter than the film simply ends early; no empty chunks are written.
            if (to <= from) continue;
            var bytes = new byte[(to - from) * 2];
            for (int k = from; k < to; k++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan((k - from) * 2), _audio[k]);
            index.Add(("01wb", w.BaseStream.Position - moviTag, bytes.Length));
            Chunk(w, "01wb", bytes);
        }
        End(w, movi);

        if (WriteIndex)
        {
            // Each entry takes 16 bytes: id, flags, offset and size. Flag 0x10 marks a key frame,
            // which each JPEG is, as it decodes without its neighbours.
            var idx = new byte[index.Count * 16];
            for (int i = 0; i < index.Count; i++)
            {
                var e = idx.AsSpan(i * 16);
                Encoding.ASCII.GetBytes(index[i].Id, e);
                BinaryPrimitives.WriteUInt32LittleEndian(e[4..], index[i].Id == "00dc" ? 0x10u : 0u);
                BinaryPrimitives.WriteUInt32LittleEndian(e[8..], (uint)index[i].Offset);
                BinaryPrimitives.WriteUInt32LittleEndian(e[12..], (uint)index[i].Size);
            }
            Chunk(w, "idx1", idx);
        }
        End(w, riff);
        w.Flush();
    }

    private byte[] MainHeader()
    {
        var b = new byte[56];
        var s = b.AsSpan();
        // Microseconds per frame, rounded down: 41666 at 24 fps.
        BinaryPrimitives.WriteUInt32LittleEndian(s, (uint)(1_000_000 / _fps));
        BinaryPrimitives.WriteUInt32LittleEndian(s[12..], WriteIndex ? 0x10u : 0u);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], (uint)_frames.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], HasAudio ? 2u : 1u);
        // The largest frame serves as the suggested read buffer size; Max would throw on an empty
        // list, hence the zero case.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(_frames.Count == 0 ? 0 : _frames.Max(f => f.Length)));
        BinaryPrimitives.WriteUInt32LittleEndian(s[32..], (uint)_width);
        BinaryPrimitives.WriteUInt32LittleEndian(s[36..], (uint)_height);
        return b;
    }

    /// <summary>
    /// Rate divided by scale gives units per second: frames for video, sample groups for sound.
    /// Length counts the same units. A sample size of 0 says that chunks vary in size, as JPEG
    /// frames do.
    /// </summary>
    private byte[] StreamHeader(string type, string handler, int scale, int rate, int length, int sampleSize)
    {
        var b = new byte[56];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes(type, s);
        Encoding.ASCII.GetBytes(handler, s[4..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[20..], (uint)scale);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[32..], (uint)length);
        // All bits set means the default quality.
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], 0xFFFFFFFF);
        BinaryPrimitives.WriteUInt32LittleEndian(s[44..], (uint)sampleSize);
        if (type == "vids")
        {
            // Right and bottom of the display rectangle; left and top stay 0.
            BinaryPrimitives.WriteInt16LittleEndian(s[52..], (short)_width);
            BinaryPrimitives.WriteInt16LittleEndian(s[54..], (short)_height);
        }
        return b;
    }

    private byte[] BitmapInfo()
    {
        var b = new byte[40];
        var s = b.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, 40);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], _width);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], _height);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], 24);
        Encoding.ASCII.GetBytes("MJPG", s[16..]);
        // Size of an uncompressed 24-bit picture: 480 x 270 gives 388,800 bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(s[20..], (uint)(_width * _height * 3));
        return b;
    }

    private byte[] WaveFormat(int blockAlign)
    {
        // The last two bytes stay 0, as PCM has no extra format data.
        var b = new byte[18];
        var s = b.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], (ushort)_channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)_sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], (uint)(_sampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(s[14..], 16);
        return b;
    }

    /// <summary>
    /// Returns where the list starts, which End needs to fill in the size written here as 0.
    /// </summary>
    private static long Begin(BinaryWriter w, string id, string type)
    {
        long at = w.BaseStream.Position;
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write(0u);
        w.Write(Encoding.ASCII.GetBytes(type));
        return at;
    }

    private static void End(BinaryWriter w, long at)
    {
        long end = w.BaseStream.Position;
        w.BaseStream.Position = at + 4;
        // The size leaves out the id and the size field itself, hence the 8. The position is then
        // restored so that writing goes on at the end.
        w.Write((uint)(end - at - 8));
        w.BaseStream.Position = end;
    }

    private static void Chunk(BinaryWriter w, string id, byte[] data)
    {
        w.Write(Encoding.ASCII.GetBytes(id));
        w.Write((uint)data.Length);
        w.Write(data);
        // RIFF chunks start on even offsets. The pad byte is not counted in the chunk's own size,
        // but it is in the enclosing list's.
        if ((data.Length & 1) == 1) w.Write((byte)0);
    }
}
