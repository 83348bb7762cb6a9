using System.Collections.Concurrent;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan;

/// <summary>
/// Keeps a model's clusters in memory within a budget. The top level is read when the streamer is made;
/// a group's members are read on a worker thread when asked for and handed over by <see cref="Receive"/>
/// on the frame's thread, which alone changes what is resident. Over budget, the groups used least recently
/// (and not this frame) are dropped first. A group whose data is broken is reported once and never asked
/// for again, so the model stays drawn at the level above it.
/// </summary>
public sealed class ScanStreamer : IScanResidency, IDisposable
{
    /// <summary>Reads in flight at most: a moving view must not queue work it will have left behind.</summary>
    public const int MaxPending = 24;

    private readonly ScanFile _file;
    private readonly Mesh?[] _meshes;
    private readonly bool[] _resident;
    private readonly bool[] _requested;
    private readonly bool[] _broken;
    private readonly long[] _lastUsed;
    private readonly long[] _groupBytes;
    private readonly BlockingCollection<int> _queue = new(new ConcurrentQueue<int>());
    private readonly ConcurrentQueue<(int Group, Mesh[]? Meshes, string? Problem)> _arrived = new();
    private readonly Thread? _worker;
    private readonly Action<string> _warn;
    private int _pending;

    /// <summary><paramref name="onWorker"/> false reads on the caller's thread inside <see cref="Request"/> (repeatable headless runs and tests).</summary>
    public ScanStreamer(ScanFile file, long budgetBytes, Action<string> warn, bool onWorker = true)
    {
        _file = file;
        _warn = warn;
        BudgetBytes = budgetBytes;
        _meshes = new Mesh?[file.Clusters.Count];
        int groups = file.Groups.Count;
        _resident = new bool[groups];
        _requested = new bool[groups];
        _broken = new bool[groups];
        _lastUsed = new long[groups];
        _groupBytes = new long[groups];
        ReadTop();
        if (onWorker)
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "scan streaming" };
            _worker.Start();
        }
    }

    public long BudgetBytes { get; set; }

    /// <summary>Bytes of decoded cluster data in memory, the top level included.</summary>
    public long ResidentBytes { get; private set; }

    public int PendingReads => _pending;

    public bool IsResident(int group) => _resident[group];

    /// <summary>The group's data could not be read; it is never asked for again.</summary>
    public bool IsBroken(int group) => _broken[group];

    /// <summary>The mesh of a cluster that is in memory (a top-level one or a member of a resident group).</summary>
    public Mesh MeshOf(int cluster) => _meshes[cluster] ?? throw new InvalidOperationException($"cluster {cluster} is not in memory");

    private void ReadTop()
    {
        var top = _file.TopClusters;
        // Top clusters are consecutive in the file; read them as runs.
        int i = 0;
        while (i < top.Length)
        {
            int j = i + 1;
            while (j < top.Length && top[j] == top[j - 1] + 1) j++;
            var meshes = _file.ReadClusters(top[i], j - i);
            for (int k = 0; k < meshes.Length; k++)
            {
                _meshes[top[i] + k] = meshes[k];
                ResidentBytes += ScanFile.MemoryOf(_file.Clusters[top[i] + k], _file.HasTextureCoordinates);
            }
            i = j;
        }
    }

    /// <summary>Asks for a group's members; false when it is in memory, on its way, broken, or the reads in flight are at their limit.</summary>
    public bool Request(int group)
    {
        if (_resident[group] || _requested[group] || _broken[group] || _pending >= MaxPending) return false;
        _requested[group] = true;
        _pending++;
        if (_worker != null) _queue.Add(group);
        else _arrived.Enqueue(Read(group));
        return true;
    }

    /// <summary>Takes what the worker has read; returns how many groups arrived.</summary>
    public int Receive()
    {
        int count = 0;
        while (_arrived.TryDequeue(out var item))
        {
            _pending--;
            _requested[item.Group] = false;
            count++;
            if (item.Meshes == null)
            {
                _broken[item.Group] = true;
                _warn(item.Problem!);
                continue;
            }
            var g = _file.Groups[item.Group];
            long bytes = 0;
            for (int k = 0; k < item.Meshes.Length; k++)
            {
                _meshes[g.FirstMember + k] = item.Meshes[k];
                bytes += ScanFile.MemoryOf(_file.Clusters[g.FirstMember + k], _file.HasTextureCoordinates);
            }
            _resident[item.Group] = true;
            _groupBytes[item.Group] = bytes;
            ResidentBytes += bytes;
        }
        return count;
    }

    public void MarkUsed(int group, long frame) => _lastUsed[group] = frame;

    /// <summary>Drops the least recently used groups not used in <paramref name="frame"/> until the budget holds (or nothing else may go).</summary>
    public void Trim(long frame)
    {
        while (ResidentBytes > BudgetBytes)
        {
            int oldest = -1;
            for (int g = 0; g < _resident.Length; g++)
                if (_resident[g] && _lastUsed[g] < frame && (oldest < 0 || _lastUsed[g] < _lastUsed[oldest])) oldest = g;
            if (oldest < 0) return;
            Evict(oldest);
        }
    }

    private void Evict(int group)
    {
        var g = _file.Groups[group];
        for (int m = g.FirstMember; m < g.FirstMember + g.MemberCount; m++) _meshes[m] = null;
        _resident[group] = false;
        ResidentBytes -= _groupBytes[group];
        _groupBytes[group] = 0;
    }

    private (int, Mesh[]?, string?) Read(int group)
    {
        var g = _file.Groups[group];
        try
        {
            var meshes = _file.ReadClusters(g.FirstMember, g.MemberCount);
            // Bounds are worked out here, off the frame's thread.
            foreach (var m in meshes) _ = m.Bounds;
            return (group, meshes, null);
        }
        catch (Exception ex) when (ex is ContentException or IOException)
        {
            return (group, null, ex is ContentException ce ? ce.Report : $"{_file.DisplayPath}: {ex.Message}");
        }
    }

    private void Work()
    {
        try
        {
            foreach (int group in _queue.GetConsumingEnumerable()) _arrived.Enqueue(Read(group));
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _worker?.Join();
        _queue.Dispose();
    }
}
