using SiteTour.Platform.Visits;

namespace SiteTour.Statistics;

/// <summary>
/// Events on their way from the frame thread to the writer: a fixed ring, so adding one allocates nothing
/// and never waits for the disk. A full ring (the writer stopped for long) drops the newest and counts them.
/// </summary>
public sealed class VisitQueue : IVisitSink
{
    private readonly VisitEvent[] _ring;
    private readonly Lock _lock = new();
    private int _head;
    private int _count;

    public VisitQueue(int capacity = 8192) => _ring = new VisitEvent[capacity];

    public long Dropped { get; private set; }

    public void Add(in VisitEvent visit)
    {
        lock (_lock)
        {
            if (_count == _ring.Length)
            {
                Dropped++;
                return;
            }
            _ring[(_head + _count) % _ring.Length] = visit;
            _count++;
        }
    }

    /// <summary>Moves every queued event into <paramref name="into"/>, oldest first.</summary>
    public int DrainInto(List<VisitEvent> into)
    {
        lock (_lock)
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                int at = (_head + i) % _ring.Length;
                into.Add(_ring[at]);
                _ring[at] = default;
            }
            _head = (_head + n) % _ring.Length;
            _count = 0;
            return n;
        }
    }
}
