namespace SiteTour.Backend.Rendering;

/// <summary>
/// GPU copies of engine resources, keyed by the engine object and stamped with the version they were made
/// from. A copy not used for <see cref="UnusedFramesBeforeUnload"/> frames (an old scene's) is handed to
/// the unload action, and so is a copy whose key asks for it (<paramref name="unloadRequested"/>) once a
/// frame passes without it being used. Looking up, refreshing and the end-of-frame sweep allocate nothing, and
/// neither does storing a new copy while the cache holds no more than it has made room for.
/// </summary>
public sealed class UnusedFrameCache<TKey, TValue>(Action<TValue> unload, Func<TKey, bool>? unloadRequested = null) : IDisposable where TKey : class
{
    public const int UnusedFramesBeforeUnload = 120;

    // Room made up front for as many copies as a streamed model keeps and drops (entries included), so that
    // keeping track of them allocates nothing until the cache holds more copies than that.
    private const int Room = 1024;

    private readonly Dictionary<TKey, Entry> _entries = new(Room, ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _expired = new(Room);
    // Entries of unloaded copies, reused by the next new key, so a cache whose keys come and go allocates nothing once it has grown.
    private readonly Stack<Entry> _spare = SpareEntries();
    private long _frame;

    private static Stack<Entry> SpareEntries()
    {
        var spare = new Stack<Entry>(Room);
        for (int i = 0; i < Room; i++) spare.Push(new Entry(default!, 0));
        return spare;
    }

    private sealed class Entry(TValue value, int version)
    {
        public TValue Value = value;
        public int Version = version;
        public long LastUsed;
    }

    public int Count => _entries.Count;

    /// <summary>The copy of <paramref name="key"/> and the version it was made from; marks it used this frame.</summary>
    public bool TryGet(TKey key, out TValue value, out int version)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            e.LastUsed = _frame;
            value = e.Value;
            version = e.Version;
            return true;
        }
        value = default!;
        version = 0;
        return false;
    }

    /// <summary>Stores (or replaces) the copy of <paramref name="key"/>, used this frame. The caller unloads a copy it replaces.</summary>
    public void Set(TKey key, TValue value, int version)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            e.Value = value;
            e.Version = version;
        }
        else if (_spare.TryPop(out e))
        {
            e.Value = value;
            e.Version = version;
            _entries[key] = e;
        }
        else _entries[key] = e = new Entry(value, version);
        e.LastUsed = _frame;
    }

    /// <summary>
    /// Call once a frame after drawing: unloads the copies asked for that were not used this frame, and
    /// (checked once a second) the copies not used recently.
    /// </summary>
    public void EndFrame()
    {
        bool sweepOld = ++_frame % 60 == 0;
        foreach (var (key, e) in _entries)
            if ((sweepOld && _frame - e.LastUsed > UnusedFramesBeforeUnload)
                || (unloadRequested != null && e.LastUsed < _frame - 1 && unloadRequested(key)))
                _expired.Add(key);
        foreach (var key in _expired)
        {
            var e = _entries[key];
            unload(e.Value);
            _entries.Remove(key);
            e.Value = default!;
            if (_spare.Count < Room) _spare.Push(e);
        }
        _expired.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) unload(e.Value);
        _entries.Clear();
    }
}
