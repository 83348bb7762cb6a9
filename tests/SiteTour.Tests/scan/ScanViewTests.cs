using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;
using SiteTour.Tests.Render;
using static SiteTour.Tests.Scan.ScanFixtures;

namespace SiteTour.Tests.Scan;

/// <summary>A placed multiresolution model seen by a moving camera: streaming on its worker while the frame's thread allocates nothing.</summary>
public sealed class ScanViewTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ScanModel _model;
    private readonly Engine _engine = new(new EngineLog(capture: true));
    private readonly ScanView _view;
    private readonly Camera _camera;

    public ScanViewTests()
    {
        Build(_folder, Relief(160)).Dispose();
        _model = ScanModel.Open(Path.Combine(_folder.Path, "relief.scan"), "relief.scan");
        _view = _model.Instantiate(_engine, _engine.CreateObject("Wall")).GetComponent<ScanView>()!;
        var camera = _engine.CreateObject("Camera");
        camera.Tag = "MainCamera";
        _camera = camera.AddComponent<Camera>();
    }

    public void Dispose()
    {
        _engine.Dispose();
        _model.Dispose();
        _folder.Dispose();
    }

    /// <summary>Swings round the relief's centre while closing from the whole of it to a patch filling the view, and back.</summary>
    private void Orbit(int frame)
    {
        var centre = new Vector3(4, 0, 4);
        float t = 2f * MathF.PI * frame / 240f;
        float distance = 2.5f + 7f * (0.5f + 0.5f * MathF.Cos(t));
        var eye = centre + new Vector3(MathF.Sin(t * 0.5f) * 0.6f, 1f, -0.8f) * distance;
        _camera.Transform.Position = eye;
        _camera.Transform.LookAt(centre);
    }

    [Fact]
    public void Orbiting_allocates_nothing_on_the_frames_thread_while_levels_stream_in()
    {
        // A first copy flies the whole path once, so the code on it has run; a fresh copy then streams every
        // level the path reaches while measured: only its worker may allocate, not the frame's thread.
        for (int i = 0; i < 240; i++) Frame(i);
        _engine.Destroy(_view.SceneObject);
        var fresh = _model.Instantiate(_engine, _engine.CreateObject("Fresh wall")).GetComponent<ScanView>()!;
        // Its starting view settles first (that is reported once, in words); the orbit then closes in from there.
        for (int i = 0; i < 600 && _engine.Log.Lines.Count(l => l.Contains("at full detail", StringComparison.Ordinal)) < 2; i++) Frame(0);
        int changes = 0, streamed = 0, last = fresh.DrawnClusters;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 480; i++)
        {
            Frame(i);
            if (fresh.DrawnClusters != last) changes++;
            if (fresh.PendingReads > 0) streamed++;
            last = fresh.DrawnClusters;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(changes > 20 && streamed > 0, $"the drawn set changed {changes} times with reads in {streamed} frames: the path does not exercise the levels");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_capture_waits_for_the_levels_its_view_needs_and_shows_them_without_a_fade()
    {
        Orbit(120); // close to the relief: its finest levels are wanted
        Assert.False(_engine.Render.SettleVisibility(TimeSpan.Zero), "just placed, only the top level is in memory");
        Assert.True(_view.MissingGroups > 0);
        Assert.True(_engine.Render.SettleVisibility(TimeSpan.FromSeconds(20)));
        Assert.True(_view.ViewComplete);
        Assert.Equal(0, _view.FadingClusters);
        Assert.False(_engine.Render.Capturing);
        int captured = _view.DrawnTriangles;
        // The same view settling frame by frame, with its cross-fades, ends at the same detail.
        _engine.Destroy(_view.SceneObject);
        var framed = _model.Instantiate(_engine, _engine.CreateObject("Framed wall")).GetComponent<ScanView>()!;
        for (int i = 0; i < 2000 && (i < 2 || !framed.ViewComplete || framed.FadingClusters > 0); i++) Frame(120);
        Assert.Equal(captured, framed.DrawnTriangles);
        Assert.True(captured > _model.File.TopClusters.Sum(c => _model.File.Clusters[c].TriangleCount), "the capture drew finer levels than the top");
    }

    private void Frame(int i)
    {
        Orbit(i);
        _engine.RunFrame(1f / 60);
        Thread.Sleep(1);
    }
}
