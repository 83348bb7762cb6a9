/*
 * Finds where an AVI file's video frames and audio chunks lie, without reading their contents.
 * Read checks the RIFF header, then WalkList descends through the lists and fills one ParseState
 * with stream entries, the bounds of the frame list, the raw index and the chunks WalkMovi meets.
 * Stream headers have to come before the frame list, because WalkMovi keeps only chunks of the
 * streams already chosen. Read then validates the video stream, picks the index or the walked
 * chunks, and builds the AviFile. The stream must be seekable, since every read sets its position.
 */
using System.Buffers.Binary;
using System.Text;

namespace SiteTour.Platform.Media;

/// <summary>
/// Reads the layout of a RIFF/AVI file: the main and stream headers, the frame chunks of the first video
/// stream and the chunks of the first audio stream. Frames come from the 'idx1' index when there is one
/// that fits the file, otherwise from a walk of the 'movi' list. Every size and offset is checked against
/// the file, so a truncated or damaged file is refused with a reason instead of read past its end.
/// Files that continue in further RIFF parts (the large-file extension) are refused.
/// </summary>
public static class AviReader
{
    /// <summary>The largest side of a video (4K fits): a player holds several decoded frames of this size.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Both limits bound what a damaged file can make the reader allocate or how deep it can
    /// recurse; going over either refuses the file.
    /// </summary>
    private const int MaxStreams = 16;
    private const int MaxNesting = 8;

    /// <summary>Reads the layout or throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AviFile Read(Stream stream)
    {
        long fileLength = stream.Length;
        var head = new byte[12];
        if (fileLength < 12 || ReadAt(stream, 0, head) < 12 || FourCc(head, 0) != "RIFF" || FourCc(head, 8) != "AVI ")
            throw new InvalidDataException("not an AVI file (no RIFF 'AVI ' header)");
        // The stored size leaves out the 8 bytes of id and size, so a size of 1000 ends at byte
        // 1008. Widening to long keeps the sum from overflowing.
        long riffEnd = 8 + (long)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
        if (riffEnd > fileLength)
            throw new InvalidDataException($"the file is truncated: it holds {fileLength} of {riffEnd} bytes");

        var state = new ParseState();
        WalkList(stream, 12, riffEnd, state, depth: 0);
        if (riffEnd + 8 <= fileLength)
        {
            // Bytes after the first part matter only if they start another RIFF part of type
            // 'AVIX', whose frames would otherwise be lost silently; other trailing data is
            // ignored. An odd end is followed by a pad byte.
            var next = new byte[12];
            if (ReadAt(stream, riffEnd + (riffEnd & 1), next) == 12 && FourCc(next, 0) == "RIFF" && FourCc(next, 8) == "AVIX")
                throw new InvalidDataException("the file continues in further RIFF parts (a very large AVI); re-encode it in one part");
        }

        if (state.VideoStream < 0) throw new InvalidDataException("the file has no video stream");
        if (state.MoviStart < 0) throw new InvalidDataException("the file has no 'movi' list of frames");
        var v = state.Streams[state.VideoStream];
        // Sizes stay 0 when the stream had no format chunk, so that case is refused here too.
        if (v.Width <= 0 || v.Height <= 0 || v.Width > MaxSide || v.Height > MaxSide)
            throw new InvalidDataException($"the video size {v.Width}x{v.Height} is outside 1..{MaxSide} pixels a side");
        if (v.Rate == 0 || v.Scale == 0) throw new InvalidDataException("the video stream gives no frame rate");
        // The rate is a fraction, so 30000 over 1001 gives about 29.97 frames per second.
        double fps = (double)v.Rate / v.Scale;
        if (fps is < 0.1 or > 1000) throw new InvalidDataException($"the frame rate {fps} is outside 0.1..1000");

        // Frames and audio come from the same source: if the index is missing or rejected, both
        // lists are the walked ones.
        var (frames, audio) = state.Index is { } index && TryUseIndex(index, state, fileLength, out var fromIndex)
            ? fromIndex
            : (state.WalkedFrames, state.WalkedAudio);
        if (frames.Count == 0) throw new InvalidDataException("the file holds no video frames");

        AviAudioTrack? track = null;
        if (state.AudioStream >= 0)
        {
            var a = state.Streams[state.AudioStream];
            // At least 1, so a stream without a format, with zero channels or bits, does not
            // divide by zero. 16-bit stereo gives 2 * 16 / 8 = 4.
            int bytesPerFrame = System.Math.Max(1, a.Channels * a.BitsPerSample / 8);
            var starts = new long[audio.Count + 1];
            // A running total with one extra entry for the end: chunks of 4096 and 2048 bytes at 4
            // bytes per frame give 0, 1024, 1536.
            for (int i = 0; i < audio.Count; i++) starts[i + 1] = starts[i] + audio[i].Size / bytesPerFrame;
            track = new AviAudioTrack
            {
                SampleRate = a.SampleRate, Channels = a.Channels, BitsPerSample = a.BitsPerSample, FormatTag = a.FormatTag,
                Chunks = audio.ToArray(), ChunkStarts = starts,
            };
        }
        return new AviFile
        {
            Width = v.Width, Height = System.Math.Abs(v.Height), Compression = v.Handler, FrameRate = fps,
            Frames = frames.ToArray(), Audio = track,
        };
    }

    /// <summary>
    /// One entry per 'strl' list, in file order, so its position in the list is the stream number
    /// that chunk ids refer to. Fields keep their zero or empty defaults until the header and
    /// format chunks are read.
    /// </summary>
    private sealed class StreamInfo
    {
        public string Type = "";
        public string Handler = "";
        public uint Scale, Rate;
        public int Width, Height;
        public int FormatTag, Channels, SampleRate, BitsPerSample;
    }

    /// <summary>
    /// Shared by the whole walk. An index of -1 means not found yet, and MoviStart is the position
    /// of the 'movi' tag itself, not of the first chunk after it.
    /// </summary>
    private sealed class ParseState
    {
        public readonly List<StreamInfo> Streams = new();
        public int VideoStream = -1, AudioStream = -1;
        public long MoviStart = -1, MoviEnd = -1;
        public byte[]? Index;
        public readonly List<ChunkSpan> WalkedFrames = new();
        public readonly List<ChunkSpan> WalkedAudio = new();
    }

    /// <summary>Reads the id and size of the chunk at <paramref name="pos"/> and checks that it ends by <paramref name="end"/>.</summary>
    private static (string Id, long Size, long DataStart) ReadChunkHeader(Stream s, long pos, long end, byte[] header, string what, string container)
    {
        if (ReadAt(s, pos, header.AsSpan(0, 8)) < 8) throw new InvalidDataException($"the file is truncated at byte {pos}");
        string id = FourCc(header, 0);
        // Unsigned 32-bit sizes are held as long, so the end check below cannot wrap around.
        long size = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(4));
        long dataStart = pos + 8;
        if (dataStart + size > end)
            throw new InvalidDataException($"{what} '{Printable(id)}' at byte {pos} runs past the end of {container} (the file is truncated or damaged)");
        return (id, size, dataStart);
    }

    /// <summary>
    /// Walks the chunks from start up to end and skips unknown chunks and lists by their size. A
    /// 'strh' or 'strf' belongs to the stream added last, so the entry has to exist before its
    /// 'strl' list is entered.
    /// </summary>
    private static void WalkList(Stream s, long start, long end, ParseState state, int depth)
    {
        if (depth > MaxNesting) throw new InvalidDataException("the lists nest too deeply");
        var header = new byte[12];
        long pos = start;
        while (pos + 8 <= end)
        {
            var (id, size, dataStart) = ReadChunkHeader(s, pos, end, header, "chunk", "its list");
            if (id == "LIST")
            {
                // A list's size includes its four-byte type, so its first chunk begins at
                // dataStart + 4.
                if (size < 4) throw new InvalidDataException($"a list at byte {pos} is too short");
                ReadAt(s, dataStart, header.AsSpan(8, 4));
                string type = FourCc(header, 8);
                if (type == "movi")
                {
                    state.MoviStart = dataStart;
                    state.MoviEnd = dataStart + size;
                    WalkMovi(s, dataStart + 4, dataStart + size, state, depth + 1);
                }
                else if (type is "hdrl" or "strl" or "odml")
                {
                    if (type == "strl")
                    {
                        if (state.Streams.Count >= MaxStreams) throw new InvalidDataException("the file has too many streams");
                        state.Streams.Add(new StreamInfo());
                    }
                    WalkList(s, dataStart + 4, dataStart + size, state, depth + 1);
                }
            }
            else if (id == "strh" && state.Streams.Count > 0) ReadStreamHeader(s, dataStart, size, state);
            else if (id == "strf" && state.Streams.Count > 0) ReadStreamFormat(s, dataStart, size, state);
            else if (id == "idx1" && state.Index == null)
            {
                if (size > int.MaxValue) throw new InvalidDataException("the index is too large");
                // Keeps whole 16-byte entries only: 50 bytes become 48, so TryUseIndex can slice
                // without a remainder.
                state.Index = new byte[size - size % 16];
                ReadAt(s, dataStart, state.Index);
            }
            // Chunks are padded to an even length: 5 bytes of data at 100 put the next header at
            // 106. The position grows by at least 8 each time, so the loop ends.
            pos = dataStart + size + (size & 1);
        }
    }

    /// <summary>
    /// Collects data chunks in file order and descends into nested lists of any type. A list
    /// shorter than its type tag gives an empty range and adds nothing.
    /// </summary>
    private static void WalkMovi(Stream s, long start, long end, ParseState state, int depth)
    {
        if (depth > MaxNesting) throw new InvalidDataException("the lists nest too deeply");
        var header = new byte[12];
        long pos = start;
        while (pos + 8 <= end)
        {
            var (id, size, dataStart) = ReadChunkHeader(s, pos, end, header, "frame chunk", "the file");
            if (id == "LIST") WalkMovi(s, dataStart + 4, dataStart + size, state, depth + 1);
            else if (StreamOf(id) is int n)
            {
                // Chunks of size 0 are added too, because each one still takes up a frame number.
                if (n == state.VideoStream && IsVideoChunk(id)) state.WalkedFrames.Add(new ChunkSpan(dataStart, (int)size));
                else if (n == state.AudioStream && id.EndsWith("wb", StringComparison.Ordinal)) state.WalkedAudio.Add(new ChunkSpan(dataStart, (int)size));
            }
            pos = dataStart + size + (size & 1);
        }
    }

    /// <summary>
    /// Takes the frame and audio chunks from 'idx1'. Its offsets count from the 'movi' tag in most files and
    /// from the file's start in some; the first entry tells which. An index that does not fit the file is ignored.
    /// </summary>
    private static bool TryUseIndex(byte[] index, ParseState state, long fileLength, out (List<ChunkSpan>, List<ChunkSpan>) result)
    {
        var frames = new List<ChunkSpan>();
        var audio = new List<ChunkSpan>();
        result = (frames, audio);
        if (index.Length < 16) return false;
        long baseOffset = -1;
        for (int i = 0; i < index.Length; i += 16)
        {
            var e = index.AsSpan(i, 16);
            string id = Encoding.ASCII.GetString(e[..4]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(e[8..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
            // Entries that name no stream, such as those for lists, are skipped before they can
            // settle the base offset.
            if (StreamOf(id) is not int n) continue;
            // Settled once, by the first stream entry. With 'movi' at 2048, an offset of 4 lies
            // before it and so counts from the tag, giving a header at 2052; an offset of 2052 is
            // already a file position and the base is 0.
            if (baseOffset < 0) baseOffset = offset < state.MoviStart ? state.MoviStart : 0;
            long header = baseOffset + offset;
            long dataStart = header + 8;
            // A single entry outside the 'movi' list rejects the whole index, and Read falls back
            // to the walked chunks.
            if (header < state.MoviStart || dataStart + size > state.MoviEnd || dataStart + size > fileLength) return false;
            if (n == state.VideoStream && IsVideoChunk(id)) frames.Add(new ChunkSpan(dataStart, (int)size));
            else if (n == state.AudioStream && id.EndsWith("wb", StringComparison.Ordinal)) audio.Add(new ChunkSpan(dataStart, (int)size));
        }
        // The walk saw the same chunks; an index that lists fewer frames than the file holds is stale.
        return frames.Count >= state.WalkedFrames.Count;
    }

    /// <summary>
    /// Fills the newest stream entry and makes it the chosen video or audio stream if it is the
    /// first of its type; chunks of later streams of that type are not collected.
    /// </summary>
    private static void ReadStreamHeader(Stream s, long at, long size, ParseState state)
    {
        if (size < 36) throw new InvalidDataException("a stream header is too short");
        var b = new byte[36];
        ReadAt(s, at, b);
        var info = state.Streams[^1];
        info.Type = FourCc(b, 0);
        info.Handler = FourCc(b, 4);
        info.Scale = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(20));
        info.Rate = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24));
        int n = state.Streams.Count - 1;
        if (info.Type == "vids" && state.VideoStream < 0) state.VideoStream = n;
        if (info.Type == "auds" && state.AudioStream < 0) state.AudioStream = n;
    }

    /// <summary>
    /// The type set by the stream header decides how these bytes are read, so a format chunk that
    /// comes before its header leaves the entry unchanged.
    /// </summary>
    private static void ReadStreamFormat(Stream s, long at, long size, ParseState state)
    {
        var info = state.Streams[^1];
        if (info.Type == "vids")
        {
            if (size < 20) throw new InvalidDataException("the video format is too short");
            var b = new byte[20];
            ReadAt(s, at, b);
            info.Width = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4));
            // A negative height marks rows stored from the top down; only the size is kept, so
            // -480 becomes 480.
            info.Height = System.Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8)));
            // The compression in the format wins over the stream header's handler, which some writers leave empty.
            string compression = FourCc(b, 16);
            if (compression.Trim('\0', ' ').Length > 0) info.Handler = compression;
        }
        else if (info.Type == "auds")
        {
            if (size < 16) throw new InvalidDataException("the audio format is too short");
            var b = new byte[16];
            ReadAt(s, at, b);
            info.FormatTag = BinaryPrimitives.ReadUInt16LittleEndian(b);
            info.Channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(2));
            info.SampleRate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4));
            info.BitsPerSample = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(14));
        }
    }

    /// <summary>
    /// Other suffixes on the video stream, such as palette changes, are not frames and would shift
    /// the frame numbers if counted.
    /// </summary>
    private static bool IsVideoChunk(string id) => id.EndsWith("dc", StringComparison.Ordinal) || id.EndsWith("db", StringComparison.Ordinal);

    /// <summary>The stream number of a data chunk id such as "00dc" or "01wb"; null for other ids.</summary>
    private static int? StreamOf(string id) =>
        id.Length == 4 && char.IsAsciiDigit(id[0]) && char.IsAsciiDigit(id[1]) ? (id[0] - '0') * 10 + (id[1] - '0') : null;

    private static string FourCc(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);

    /// <summary>
    /// Ids from a damaged file can hold control characters, which become '?' in the error message.
    /// </summary>
    private static string Printable(string id) => new(id.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());

    /// <summary>
    /// A stream may return fewer bytes than asked, so reading goes on until the buffer is full or
    /// the stream ends. The result is the number of bytes read, which is how callers detect
    /// truncation.
    /// </summary>
    private static int ReadAt(Stream s, long position, Span<byte> buffer)
    {
        s.Position = position;
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }
}
