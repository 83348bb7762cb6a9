using System.Numerics;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;
using SiteTour.Platform.Scan.Import;
using SiteTour.ScanFixture;
using SiteTour.Tests.Render;

namespace SiteTour.Tests.Scan;

/// <summary>
/// A textured scan through import and streaming: the generated wall as a textured OBJ, its picture laid out
/// in four charts whose cut lines are seams (vertices sharing a position with different texture coordinates).
/// </summary>
public sealed class ScanTextureTests : IDisposable
{
    private const int PictureWidth = 1024;
    private const int Cap = 512;
    private readonly TempFolder _folder = new();
    private readonly ReliefGrid _grid = new(80_000);
    private readonly ScanFile _file;
    private readonly string _picture;

    public ScanTextureTests()
    {
        var obj = Path.Combine(_folder.Path, "wall.obj");
        ObjFixtureWriter.Write(_grid, obj, PictureWidth, _ => { });
        _picture = Path.ChangeExtension(obj, ".png");
        var scan = Path.Combine(_folder.Path, "wall.scan");
        ScanImporter.Import(obj, scan, new ImportOptions(MaxTextureSide: Cap), ScanFixtures.Optimizer);
        _file = ScanFile.Open(scan, "wall.scan");
    }

    public void Dispose()
    {
        _file.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_pyramid_starts_at_the_cap_halves_down_to_one_texel_and_is_a_box_filter_of_the_picture()
    {
        var source = PictureDecoder.Decode(File.ReadAllBytes(_picture), "wall.png");
        var levels = _file.TextureLevels;
        Assert.Equal((Cap, Cap / 2), (levels[0].Width, levels[0].Height));
        Assert.Equal((1, 1), (levels[^1].Width, levels[^1].Height));
        for (int l = 1; l < levels.Count; l++)
            Assert.Equal((System.Math.Max(1, levels[l - 1].Width / 2), System.Math.Max(1, levels[l - 1].Height / 2)), (levels[l].Width, levels[l].Height));
        // Each stored texel against the plain mean of the source block it covers; every halving may round by one.
        int step0 = PictureWidth / Cap;
        for (int l = 0; l < levels.Count - 1; l++)
        {
            var pixels = _file.ReadTextureLevel(l);
            int w = levels[l].Width, h = levels[l].Height, block = step0 << l, halvings = l + 1;
            foreach (var (x, y) in new[] { (0, 0), (w - 1, h - 1), (w / 3, h / 2), (w / 2, h / 5) })
                for (int k = 0; k < 4; k++)
                {
                    double sum = 0;
                    for (int j = 0; j < block; j++)
                        for (int i = 0; i < block; i++) sum += source.Pixels[((y * block + j) * source.Width + x * block + i) * 4 + k];
                    Assert.InRange(pixels[(y * w + x) * 4 + k], sum / (block * block) - halvings, sum / (block * block) + halvings);
                }
        }
    }

    [Fact]
    public void Texture_coordinates_survive_simplification_and_seams_stay_closed_at_every_level()
    {
        var layout = new ChartLayout(_grid);
        var outline = ScanFixtures.Outline(_file);
        int seams = 0;
        foreach (var level in _file.Clusters.Select((c, i) => (c, i)).GroupBy(x => x.c.Level))
        {
            var clusters = level.Select(x => x.i).ToArray();
            // A level on its own is a whole surface: the simplifier kept every seam's two sides together.
            ScanFixtures.AssertWatertight(_file, clusters, outline, $"level {level.Key}");
            var uvsAt = new Dictionary<Vector3, HashSet<Vector2>>();
            foreach (var mesh in clusters.Select(c => _file.ReadClusters(c, 1)[0]))
                for (int v = 0; v < mesh.Positions.Length; v++)
                {
                    // Every vertex still shows its own spot of the wall (OBJ's v counts from the bottom; ours from the top).
                    // The charts wrap, so the wall's far edges share coordinates with its near ones.
                    var p = mesh.Positions[v];
                    var (x, y) = layout.WallAt(mesh.UVs[v].X, 1f - mesh.UVs[v].Y);
                    Assert.True(Near(x, p.X, 4f) && Near(y, p.Y, 2f), $"level {level.Key}: vertex at {p} has the texture coordinate of ({x}, {y})");
                    if (!uvsAt.TryGetValue(p, out var set)) uvsAt[p] = set = new HashSet<Vector2>();
                    set.Add(mesh.UVs[v]);
                }
            seams += uvsAt.Values.Count(s => s.Count > 1);
        }
        Assert.True(seams > 0, "the fixture's seams reach the model");
    }

    [Theory]
    [InlineData(30_000)]
    [InlineData(40_000)]
    [InlineData(50_000)]
    [InlineData(150_000)]
    public void Seams_stay_closed_at_every_level_at_other_sizes(int triangles)
    {
        // Where the cluster and group borders fall moves with the size, and with them where a fold can form:
        // at 40k an overlap inside a group, at 150k two groups' fins along a shared straight seam.
        using var folder = new TempFolder();
        var obj = Path.Combine(folder.Path, "wall.obj");
        ObjFixtureWriter.Write(new ReliefGrid(triangles), obj, 1024, _ => { });
        var scan = Path.Combine(folder.Path, "wall.scan");
        ScanImporter.Import(obj, scan, new ImportOptions(MaxTextureSide: 512), ScanFixtures.Optimizer);
        using var file = ScanFile.Open(scan, "wall.scan");
        var outline = ScanFixtures.Outline(file);
        foreach (var level in file.Clusters.Select((c, i) => (c, i)).GroupBy(x => x.c.Level))
            ScanFixtures.AssertWatertight(file, level.Select(x => x.i), outline, $"{triangles} triangles, level {level.Key}");
    }

    private static bool Near(float a, float b, float period)
    {
        float d = MathF.Abs(a - b) % period;
        return d < 1e-3f || period - d < 1e-3f;
    }

    [Fact]
    public void Selections_mixing_levels_are_closed_across_seams()
    {
        var selection = new ScanSelection(_file.Clusters, _file.Groups);
        var outline = ScanFixtures.Outline(_file);
        int mixed = 0;
        foreach (float pixels in new[] { 0.5f, 2f, 8f, 32f })
        {
            selection.Select(new ScanViewpoint(new Vector3(-1.9f, 0.1f, -0.3f), null, 700f, pixels), new ScanFixtures.Residency());
            ScanFixtures.AssertWatertight(_file, selection.Drawn, outline, $"close to a corner, {pixels} px");
            if (selection.Drawn.Select(c => _file.Clusters[c].Level).Distinct().Count() > 1) mixed++;
        }
        Assert.True(mixed > 0, "a close view mixes levels");
    }

    /// <summary>A backend that puts a staged texture on the GPU a few frames after it is asked for.</summary>
    private sealed class SlowBackend(int frames)
    {
        private readonly Dictionary<Texture, int> _asked = new(ReferenceEqualityComparer.Instance);

        public HashSet<Texture> OnGpu { get; } = new(ReferenceEqualityComparer.Instance);

        public void Frame(TextureUploads uploads)
        {
            foreach (var t in uploads.Pending.ToArray())
            {
                int n = _asked.GetValueOrDefault(t) + 1;
                _asked[t] = n;
                if (n < frames) continue;
                OnGpu.Add(t);
                uploads.Complete(t);
            }
        }
    }

    [Fact]
    public void The_streamer_draws_only_whole_textures_while_levels_come_and_go()
    {
        using var streamer = new ScanTextureStreamer(_file, w => Assert.Fail(w), onWorker: false);
        var uploads = new TextureUploads();
        var backend = new SlowBackend(frames: 3);
        var first = streamer.Drawn;
        Assert.True(System.Math.Max(first.Width, first.Height) <= ScanTextureStreamer.BaseSide, "the first frame draws a small level");
        Assert.NotNull(first.SmallerLevels);
        long budget = 64L << 20;
        long frame = 0;
        void Run(int wanted, int frames, long share)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                streamer.Update(wanted, share, frame, uploads);
                Assert.True(ReferenceEquals(streamer.Drawn, first) || backend.OnGpu.Contains(streamer.Drawn), $"frame {frame}: a texture not yet on the GPU is drawn");
                Assert.Equal(_file.TextureLevels[streamer.DrawnLevel].Width, streamer.Drawn.Width);
                Assert.InRange(streamer.DrawnLevel, streamer.FinestResident, streamer.LevelCount - 1);
                backend.Frame(uploads);
            }
        }

        Run(wanted: 0, frames: 2, budget);
        Assert.NotEqual(0, streamer.DrawnLevel);
        Run(wanted: 0, frames: 20, budget);
        Assert.Equal(0, streamer.DrawnLevel);
        // The view leaves: the finest level stays a while, then goes, the coarser one put on the GPU first.
        Run(wanted: 2, frames: 10, budget);
        Assert.Equal(0, streamer.DrawnLevel);
        Run(wanted: 2, frames: ScanTextureStreamer.KeepFrames + 10, budget);
        Assert.Equal(2, streamer.DrawnLevel);
        Assert.Equal(2, streamer.FinestResident);
        // A share too small for the finest level holds the view at the finest it can afford.
        long level1 = _file.TextureLevels.Skip(1).Sum(l => l.DataLength) * 3;
        Run(wanted: 0, frames: 20, level1);
        Assert.Equal(1, streamer.DrawnLevel);
        Assert.True(streamer.ResidentBytes <= level1, $"{streamer.ResidentBytes} bytes held over a share of {level1}");
        Assert.Empty(uploads.Pending);

        // A model that goes while a level waits for the GPU leaves nothing for the backend to upload.
        var gone = new ScanTextureStreamer(_file, _ => { }, onWorker: false);
        for (int f = 0; f < 3; f++) gone.Update(0, budget, f, uploads);
        Assert.NotEmpty(uploads.Pending);
        gone.Dispose();
        Assert.Empty(uploads.Pending);
    }

    [Fact]
    public void Levels_coming_and_going_allocate_nothing_on_the_frames_thread()
    {
        // The finest level in and out again and again: read, staged, swapped in, then dropped for a share that
        // no longer holds it. The first round runs the code once; the second is measured around the frame's call.
        using var streamer = new ScanTextureStreamer(_file, w => Assert.Fail(w));
        var uploads = new TextureUploads();
        var backend = new SlowBackend(frames: 2);
        long big = 64L << 20, small = _file.TextureLevels.Skip(1).Sum(l => l.DataLength) * 3;
        long frame = 0, allocated = 0;
        int swaps = 0;
        void Until(long share, int level)
        {
            for (int i = 0; i < 5000 && streamer.DrawnLevel != level; i++, frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                streamer.Update(0, share, frame, uploads);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                backend.Frame(uploads);
                Thread.Sleep(1);
            }
            Assert.Equal(level, streamer.DrawnLevel);
            swaps++;
        }
        for (int round = 0; round < 2; round++)
        {
            allocated = 0;
            for (int i = 0; i < 3; i++)
            {
                Until(big, 0);
                Until(small, 1);
            }
        }
        Assert.Equal(12, swaps);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0.01f, 0)]
    [InlineData(1e6f, int.MaxValue)]
    public void The_level_wanted_follows_the_distance(float distance, int expected)
    {
        using var streamer = new ScanTextureStreamer(_file, _ => { }, onWorker: false);
        Assert.Equal(System.Math.Min(expected, streamer.LevelCount - 1), streamer.LevelFor(distance, 700f));
        Assert.True(streamer.LevelFor(0.5f, 700f) <= streamer.LevelFor(2f, 700f), "farther needs no finer level");
    }

    [Fact]
    public void A_capture_waits_for_the_texture_level_its_view_needs_while_the_backend_uploads_it()
    {
        using var model = ScanModel.Open(Path.Combine(_folder.Path, "wall.scan"), "wall.scan");
        using var engine = new Platform.Engine.Engine(new Platform.Core.EngineLog(capture: true));
        var view = model.Instantiate(engine, engine.CreateObject("Wall")).GetComponent<ScanView>()!;
        var camera = engine.CreateObject("Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        var centre = _file.Bounds.Center;
        camera.Transform.Position = centre - new Vector3(0, 0, 0.4f);
        camera.Transform.LookAt(centre);
        var uploads = engine.Render.Uploads;
        // Without a backend to put it on the GPU the finer level never becomes drawable: the wait runs out.
        Assert.False(engine.Render.SettleVisibility(TimeSpan.FromMilliseconds(300)));
        Assert.True(engine.Render.SettleVisibility(TimeSpan.FromSeconds(20), () =>
        {
            foreach (var t in uploads.Pending.ToArray()) uploads.Complete(t);
        }));
        Assert.Equal(0, view.TextureStreamer!.DrawnLevel);
        Assert.True(view.ViewComplete);
    }
}
