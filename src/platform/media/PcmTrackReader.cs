using Microsoft.Win32.SafeHandles;

namespace SiteTour.Platform.Media;

/// <summary>Reads 16-bit PCM sample frames of an AVI audio track by position, across its chunks.</summary>
internal sealed class PcmTrackReader : IDisposable
{
    private readonly AviAudioTrack _track;
    private readonly SafeFileHandle _file;

    public PcmTrackReader(string path, AviAudioTrack track)
    {
        _track = track;
        _file = Content.ContentFiles.Open(path, path, out _, Content.PackageFileKind.Video);
    }

    /// <summary>Fills <paramref name="into"/> with the sample frames from <paramref name="frame"/> on; silence past the end.</summary>
    public void Read(long frame, Span<short> into)
    {
        int channels = _track.Channels;
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(into);
        int done = 0;
        int chunk = FindChunk(frame);
        while (done < bytes.Length && chunk >= 0 && chunk < _track.Chunks.Length)
        {
            long within = (frame - _track.ChunkStarts[chunk]) * 2 * channels;
            var span = _track.Chunks[chunk];
            int take = (int)System.Math.Min(bytes.Length - done, span.Size - within);
            if (take > 0)
            {
                int n = RandomAccess.Read(_file, bytes.Slice(done, take), span.Offset + within);
                if (n <= 0) break;
                done += n;
                frame += n / (2 * channels);
                if (n < take) break;
            }
            chunk++;
        }
        bytes[done..].Clear();
    }

    private int FindChunk(long frame)
    {
        if (frame < 0 || frame >= _track.TotalFrames) return -1;
        int i = Array.BinarySearch(_track.ChunkStarts, frame);
        if (i < 0) i = ~i - 1;
        // Empty chunks share their start with the next one.
        while (i + 1 < _track.Chunks.Length && _track.ChunkStarts[i + 1] <= frame) i++;
        return i;
    }

    public void Dispose() => _file.Dispose();
}
