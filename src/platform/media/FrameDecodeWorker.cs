namespace SiteTour.Platform.Media;

/// <summary>
/// Decodes a clip's frames on its own thread, a few frames ahead of the one the player wants, so the
/// frame loop never waits for a decoder. When the player has moved past the frames still to decode
/// (a slow machine, a long frame), the worker jumps to the wanted frame instead of decoding the ones
/// that are already late. The thread ends when the worker is disposed.
/// </summary>
internal sealed class FrameDecodeWorker : IDisposable
{
    private const int Slots = 4;

    private readonly object _lock = new();
    private readonly IFrameReader _reader;
    private readonly long _frameCount;
    private readonly Queue<DecodedFrame> _ready = new(Slots);
    private readonly Stack<byte[]> _free = new(Slots);
    private readonly Thread _thread;
    private long _next;
    private long _wanted;
    private int _generation;
    private bool _stop;
    private string? _error;
    private long _errorFrame;

    private readonly record struct DecodedFrame(long Index, byte[] Pixels);

    public FrameDecodeWorker(IFrameReader reader, long frameCount, int frameBytes, long firstFrame, string name)
    {
        _reader = reader;
        _frameCount = frameCount;
        for (int i = 0; i < Slots; i++) _free.Push(new byte[frameBytes]);
        _next = _wanted = firstFrame;
        _thread = new Thread(Run) { IsBackground = true, Name = "video decode: " + name };
        _thread.Start();
    }

    internal Thread Thread => _thread;

    /// <summary>Decoding goes on from this frame; frames decoded for the old position are dropped.</summary>
    public void Seek(long index)
    {
        lock (_lock)
        {
            _generation++;
            while (_ready.Count > 0) _free.Push(_ready.Dequeue().Pixels);
            _next = _wanted = index;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>
    /// The latest decoded frame at or before <paramref name="wanted"/>, taken out of the queue (older ones
    /// are dropped); the caller hands its buffer back with <see cref="Return"/>. False when none is ready.
    /// </summary>
    public bool TryTake(long wanted, out long index, out byte[] pixels)
    {
        index = -1;
        pixels = null!;
        lock (_lock)
        {
            if (wanted > _wanted) _wanted = wanted;
            while (_ready.Count > 0 && _ready.Peek().Index <= wanted)
            {
                if (pixels != null) _free.Push(pixels);
                var f = _ready.Dequeue();
                index = f.Index;
                pixels = f.Pixels;
            }
            if (pixels != null) Monitor.PulseAll(_lock);
            return pixels != null;
        }
    }

    public void Return(byte[] pixels)
    {
        lock (_lock)
        {
            _free.Push(pixels);
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>The first decoding failure since the last call, with its frame; null when there was none.</summary>
    public string? TakeError(out long frame)
    {
        lock (_lock)
        {
            var e = _error;
            frame = _errorFrame;
            _error = null;
            return e;
        }
    }

    private void Run()
    {
        while (true)
        {
            long index;
            int generation;
            byte[] buffer;
            lock (_lock)
            {
                while (!_stop && (_free.Count == 0 || System.Math.Max(_next, _wanted) >= _frameCount)) Monitor.Wait(_lock);
                if (_stop) return;
                if (_next < _wanted) _next = _wanted;
                index = _next++;
                generation = _generation;
                buffer = _free.Pop();
            }
            string? error;
            // Anything a decoder throws is this frame's failure: an exception left on this thread would end the process.
            try { error = _reader.Read(index, buffer); }
            catch (Exception ex) { error = ex.Message; }
            lock (_lock)
            {
                if (generation != _generation || error != null)
                {
                    _free.Push(buffer);
                    if (generation == _generation && _error == null)
                    {
                        _error = error;
                        _errorFrame = index;
                    }
                    continue;
                }
                _ready.Enqueue(new DecodedFrame(index, buffer));
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stop = true;
            Monitor.PulseAll(_lock);
        }
        // A pipe read can block until its process ends: closing the reader ends the process and the read.
        if (!_thread.Join(1000)) _reader.Dispose();
        _thread.Join();
        _reader.Dispose();
    }
}
