using SiteTour.Platform.Formats;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan;

/// <summary>
/// Keeps a model's texture pyramid in memory at the detail the view needs, within a share of the memory
/// budget. The small levels (from <see cref="BaseSide"/> down) are read when the streamer is made, so the first
/// frame is textured; finer levels are read one at a time on a worker, finest resident first, and each is put on
/// the GPU ahead of use through <see cref="TextureUploads"/> (the backend takes a bounded amount a frame). The
/// texture drawn (<see cref="Drawn"/>) changes only to one that is wholly on the GPU, so no frame is drawn
/// without a texture. A level finer than the view has needed for <see cref="KeepFrames"/> frames, or one the
/// share no longer holds, is dropped: the finest (least recently needed) first, after the next coarser one has
/// been put on the GPU in its place. The worker also makes each level's texture object, so a level change
/// allocates nothing on the frame's thread.
/// </summary>
public sealed class ScanTextureStreamer : IDisposable
{
    /// <summary>The coarsest level kept from the start: the largest whose longer side is at most this.</summary>
    public const int BaseSide = 128;

    /// <summary>Frames a finer level stays after the view stopped needing it (the view may come back).</summary>
    public const int KeepFrames = 600;

    private readonly ScanFile _file;
    private readonly Action<string> _warn;
    private readonly byte[]?[] _pixels;
    /// <summary>A level's texture made ahead (by the worker), waiting to be staged.</summary>
    private readonly Texture?[] _made;
    private readonly long[] _lastNeeded;
    private readonly long[] _cost;
    private readonly int _last;
    private int _finest;
    private int _drawnLevel;
    private Texture? _staged;
    private int _stagedLevel = -1;
    private bool _broken;
    private TextureUploads? _uploads;

    // One job at a time, handed over through these fields: the frame's thread writes the level and whether to
    // read it, the worker writes the results and then sets _jobDone.
    private readonly Thread? _worker;
    private readonly SemaphoreSlim _wake = new(0);
    private bool _jobActive;
    private int _jobLevel;
    private bool _jobReads;
    private volatile bool _jobDone;
    private volatile bool _closing;
    private byte[]? _jobPixels;
    private Texture? _jobTexture;
    private string? _jobProblem;

    /// <summary><paramref name="onWorker"/> false reads on the caller's thread (repeatable headless runs and tests).</summary>
    public ScanTextureStreamer(ScanFile file, Action<string> warn, bool onWorker = true)
    {
        if (file.TextureLevels.Count == 0) throw new ArgumentException("the model has no texture", nameof(file));
        _file = file;
        _warn = warn;
        int count = file.TextureLevels.Count;
        _last = count - 1;
        _pixels = new byte[count][];
        _made = new Texture[count];
        _lastNeeded = new long[count];
        _cost = new long[count];
        int first = _last;
        while (first > 0 && System.Math.Max(file.TextureLevels[first - 1].Width, file.TextureLevels[first - 1].Height) <= BaseSide) first--;
        for (int l = first; l <= _last; l++) _pixels[l] = file.ReadTextureLevel(l);
        // What holding level L drawn costs: its pixels and all smaller ones in memory, and on the GPU twice
        // over while the next one is put there beside it.
        long below = 0;
        for (int l = _last; l >= 0; l--)
        {
            below += file.TextureLevels[l].DataLength;
            _cost[l] = below * 3;
        }
        _finest = first;
        _drawnLevel = first;
        Drawn = MakeTexture(first, _pixels[first]!) ?? throw new InvalidOperationException("the base levels are read");
        if (onWorker)
        {
            _worker = new Thread(Work) { IsBackground = true, Name = "scan texture streaming" };
            _worker.Start();
        }
    }

    /// <summary>The texture to draw this frame: always whole on the GPU or small enough to go there at once.</summary>
    public Texture Drawn { get; private set; }

    public int DrawnLevel => _drawnLevel;

    /// <summary>The level the last update aimed at: what the view needs, or the finest the share holds.</summary>
    public int TargetLevel { get; private set; }

    /// <summary>After <see cref="Update"/>: the drawn level is as fine as the view and the share asked for (or the file's texture is broken).</summary>
    public bool AtNeededLevel { get; private set; }

    /// <summary>The finest level in memory (every coarser one is too).</summary>
    public int FinestResident => _finest;

    public int LevelCount => _last + 1;

    /// <summary>Texture bytes held: pixels in memory and what is (or is being) put on the GPU.</summary>
    public long ResidentBytes
    {
        get
        {
            long bytes = Drawn.GpuBytes + (_staged?.GpuBytes ?? 0);
            for (int l = _finest; l <= _last; l++) bytes += _pixels[l]?.Length ?? 0;
            return bytes;
        }
    }

    /// <summary>
    /// The level whose texels are no larger than a pixel at <paramref name="distance"/> (model units) for a
    /// camera with <paramref name="pixelsPerUnit"/> pixels per unit of size at unit distance.
    /// </summary>
    public int LevelFor(float distance, float pixelsPerUnit)
    {
        double texelsPerPixel = _file.TexelsPerUnit * (double)System.Math.Max(distance, 0f) / System.Math.Max(pixelsPerUnit, 1e-6f);
        if (!(texelsPerPixel >= 2)) return 0;
        return System.Math.Min(_last, (int)System.Math.Floor(System.Math.Log2(texelsPerPixel)));
    }

    /// <summary>
    /// Once a frame: takes a finished read, asks for the next, stages and swaps the drawn texture and drops what
    /// is no longer needed. <paramref name="wanted"/> is the level the view needs, <paramref name="share"/> the
    /// bytes the texture may hold.
    /// </summary>
    public void Update(int wanted, long share, long frame, TextureUploads uploads)
    {
        wanted = System.Math.Clamp(wanted, 0, _last);
        _uploads = uploads;
        TakeJob();
        for (int l = wanted; l <= _last; l++) _lastNeeded[l] = frame;
        // The finest level the share holds; the base level always stays.
        int allowed = 0;
        while (allowed < _last && _cost[allowed] > share) allowed++;
        int target = System.Math.Max(wanted, allowed);
        TargetLevel = target;

        if (target < _finest && !_jobActive && !_broken) StartJob(_finest - 1, reads: true);

        // Levels finer than the target go when the view has long stopped needing them or the share is exceeded.
        bool retire = _finest < target && (frame - _lastNeeded[_finest] > KeepFrames || ResidentBytes > share);
        int show = retire ? target : _finest;
        if (show != _drawnLevel) Stage(show, uploads);
        else Unstage(uploads);
        if (_staged != null && uploads.IsDone(_staged))
        {
            uploads.Withdraw(_staged);
            Drawn.Unload();
            Drawn = _staged;
            _drawnLevel = _stagedLevel;
            _staged = null;
            _stagedLevel = -1;
        }
        if (retire)
            while (_finest < _drawnLevel && _finest < target)
            {
                _pixels[_finest] = null;
                _made[_finest] = null;
                _finest++;
            }
        AtNeededLevel = _broken || _drawnLevel <= target;
    }

    private void Stage(int level, TextureUploads uploads)
    {
        if (_stagedLevel == level) return;
        var texture = _made[level];
        if (texture == null)
        {
            // A level dropped back to: its texture is made on the worker once the job in hand is done.
            if (!_jobActive) StartJob(level, reads: false);
            return;
        }
        Unstage(uploads);
        _made[level] = null;
        _staged = texture;
        _stagedLevel = level;
        uploads.Request(texture);
    }

    private void Unstage(TextureUploads uploads)
    {
        if (_staged == null) return;
        // It may be on the GPU already: let the backend free it rather than keep it for another turn.
        uploads.Withdraw(_staged);
        _staged.Unload();
        _staged = null;
        _stagedLevel = -1;
    }

    /// <summary>The texture of <paramref name="level"/> with the smaller levels in memory; null when one has gone meanwhile.</summary>
    private Texture? MakeTexture(int level, byte[] pixels)
    {
        var l = _file.TextureLevels[level];
        var smaller = new byte[_last - level][];
        for (int i = level + 1; i <= _last; i++)
            if ((smaller[i - level - 1] = _pixels[i]!) == null) return null;
        return new Texture(l.Width, l.Height, pixels, smaller) { Path = $"{_file.DisplayPath}#texture {level}" };
    }

    private void StartJob(int level, bool reads)
    {
        _jobActive = true;
        _jobLevel = level;
        _jobReads = reads;
        if (_worker != null) _wake.Release();
        else RunJob();
    }

    /// <summary>The job's work, on the worker (or the caller's thread without one): read the level if asked, make its texture.</summary>
    private void RunJob()
    {
        int level = _jobLevel;
        try
        {
            var pixels = _jobReads ? _file.ReadTextureLevel(level) : _pixels[level];
            _jobPixels = pixels;
            _jobTexture = pixels == null ? null : MakeTexture(level, pixels);
        }
        catch (Exception ex) when (ex is ContentException or IOException)
        {
            _jobProblem = ex is ContentException ce ? ce.Report : $"{_file.DisplayPath}: {ex.Message}";
        }
        _jobDone = true;
    }

    private void Work()
    {
        while (true)
        {
            _wake.Wait();
            if (_closing) return;
            RunJob();
        }
    }

    private void TakeJob()
    {
        if (!_jobActive || !_jobDone) return;
        _jobActive = false;
        _jobDone = false;
        var pixels = _jobPixels;
        var texture = _jobTexture;
        var problem = _jobProblem;
        _jobPixels = null;
        _jobTexture = null;
        _jobProblem = null;
        if (problem != null)
        {
            _broken = true;
            _warn(problem);
            return;
        }
        if (pixels == null || texture == null) return;
        int level = _jobLevel;
        if (_jobReads)
        {
            // The drop may have moved past the level being read meanwhile; only the next finer one joins.
            if (level != _finest - 1) return;
            _pixels[level] = pixels;
            _finest = level;
            _made[level] = texture;
        }
        else if (level >= _finest && ReferenceEquals(_pixels[level], pixels)) _made[level] = texture;
    }

    /// <summary>Withdraws a texture still waiting for the GPU (the model is gone) and stops the worker.</summary>
    public void Dispose()
    {
        if (_uploads != null) Unstage(_uploads);
        _closing = true;
        if (_worker != null)
        {
            _wake.Release();
            _worker.Join();
        }
        _wake.Dispose();
    }
}
