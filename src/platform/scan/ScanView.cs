using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;

namespace SiteTour.Platform.Scan;

/// <summary>
/// Draws a multiresolution model at the detail the main camera needs: before each frame's visibility pass it
/// takes the clusters that have arrived, chooses the set to draw (<see cref="ScanSelection"/>), asks for the
/// groups it lacks, cross-fades where a part changes level (<see cref="ScanBlend"/>), trims memory to the
/// budget and hands the chosen meshes with their fades to the object's renderer. The
/// first frame draws the top level, which is always in memory.
/// </summary>
public sealed class ScanView : BehaviourBase, IViewDependent
{
    /// <summary>The error allowed on screen without a <see cref="ScanDetail"/>, in pixels: on the 20 M relief 2 drew 15 to 20 % fewer triangles than 1.5, and 1 up to 8 % more.</summary>
    public const float DefaultPixelError = 1.5f;

    public const float DefaultMemoryBudgetMB = 1024;

    private List<Mesh> _drawn = new();
    private List<MeshFade> _fades = new();
    private readonly ViewVolume _volume = new();
    private ScanStreamer? _streamer;
    private ScanTextureStreamer? _texture;
    private Material? _material;
    private ScanSelection? _selection;
    private ScanBlend? _blend;
    private MeshRenderer? _renderer;
    private ScanDetail? _detail;
    private bool _detailLooked;
    private long _startedAt;
    private bool _settledOnce;

    /// <summary>The model drawn; set when the model is placed.</summary>
    public ScanModel? Model { get; internal set; }

    /// <summary>Triangles handed to the renderer in the last frame.</summary>
    public int DrawnTriangles { get; private set; }

    public int DrawnClusters => _drawn.Count;

    /// <summary>Clusters drawn part way through a change of level in the last frame.</summary>
    public int FadingClusters { get; private set; }

    /// <summary>Groups the last view would refine but whose finer clusters are not in memory yet (broken ones left out).</summary>
    public int MissingGroups { get; private set; }

    /// <summary>The last view was drawn with every level it asks for in memory, its texture's included.</summary>
    public bool ViewComplete => _selection != null && MissingGroups == 0 && (_texture == null || _texture.AtNeededLevel);

    /// <summary>Groups asked for and not yet arrived.</summary>
    public int PendingReads => _streamer?.PendingReads ?? 0;

    public long ResidentBytes => _streamer?.ResidentBytes ?? 0;

    public ScanStreamer? Streamer => _streamer;

    void IViewDependent.PrepareView(RenderWorld render)
    {
        if (Model == null) return;
        var camera = render.MainCamera ?? (render.Cameras.Count > 0 ? render.Cameras[0] : null);
        if (camera == null) return;
        if (_streamer == null)
        {
            _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            _streamer = new ScanStreamer(Model.File, Budget, World.Log.Warning);
            if (Model.File.TextureLevels.Count > 0) _texture = new ScanTextureStreamer(Model.File, World.Log.Warning);
        }
        if (_selection == null)
        {
            _selection = new ScanSelection(Model.File.Clusters, Model.File.Groups);
            // Room for every cluster from the start, here and in the renderer: lists growing as the view closes in would allocate mid-orbit.
            int clusters = Model.File.Clusters.Count;
            _drawn = new List<Mesh>(clusters);
            _fades = new List<MeshFade>(clusters);
            (_renderer ??= GetComponent<MeshRenderer>())?.Reserve(clusters);
        }
        _blend ??= new ScanBlend(Model.File.Clusters);
        // A still picture has no time for a cross-fade: a capture shows each change of level at once.
        _blend.Seconds = render.Capturing ? 0f : BlendSeconds;
        _streamer.BudgetBytes = Budget;
        if (!_detailLooked)
        {
            _detail = SceneObject.GetComponentInParent<ScanDetail>();
            _detailLooked = true;
        }
        _streamer.Receive();

        var world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var toModel)) return;
        var eye = Vector3.Transform(camera.Transform.Position, toModel);
        _volume.Set(world * camera.ViewMatrix * camera.ProjectionMatrix);
        // Model units per world unit along the camera's line, so distances compare in the model's own units.
        float pixelsPerUnit = camera.PixelRect.Height * 0.5f / MathF.Tan(camera.FieldOfView * Rotations.Deg2Rad * 0.5f);
        _selection.Select(new ScanViewpoint(eye, _volume, pixelsPerUnit, System.Math.Max(0.05f, PixelError)), _streamer);

        int frame = World.Time.FrameCount;
        var refined = _selection.Refined;
        for (int i = 0; i < refined.Count; i++) _streamer.MarkUsed(refined[i], frame);
        var wanted = _selection.Wanted;
        int missing = 0;
        for (int i = 0; i < wanted.Count; i++)
        {
            if (_streamer.IsBroken(wanted[i])) continue;
            missing++;
            if (_streamer.PendingReads < ScanStreamer.MaxPending) _streamer.Request(wanted[i]);
        }
        MissingGroups = missing;
        _blend.Update(_selection, _volume, World.Time.UnscaledDeltaTime);
        var drawn = _blend.Drawn;
        // A level fading out is still drawn, so its clusters' data must outlive this frame's trim.
        var held = _blend.Held;
        for (int i = 0; i < held.Count; i++) _streamer.MarkUsed(held[i], frame);
        if (_texture != null) UpdateTexture(render, drawn, eye, pixelsPerUnit, frame);
        _streamer.Trim(frame);

        _drawn.Clear();
        _fades.Clear();
        int triangles = 0, fading = 0;
        for (int i = 0; i < drawn.Count; i++)
        {
            var mesh = _streamer.MeshOf(drawn[i].Cluster);
            _drawn.Add(mesh);
            _fades.Add(new MeshFade(drawn[i].Weight, drawn[i].Outgoing));
            triangles += mesh.TriangleCount;
            if (drawn[i].Weight < 1f) fading++;
        }
        DrawnTriangles = triangles;
        FadingClusters = fading;
        // A capture's faces are not the view the scene starts with.
        if (!_settledOnce && !render.Capturing && wanted.Count == 0 && _streamer.PendingReads == 0) ReportSettled();
        (_renderer ??= GetComponent<MeshRenderer>())?.SetMeshes(_drawn, _fades);
    }

    /// <summary>
    /// The texture level the nearest drawn cluster needs, streamed within half the budget and drawn by this copy's
    /// own material; the texture's bytes count in the same budget, so the clusters get what it leaves.
    /// </summary>
    private void UpdateTexture(RenderWorld render, IReadOnlyList<ScanBlendEntry> drawn, Vector3 eye, float pixelsPerUnit, long frame)
    {
        float nearest = float.MaxValue;
        for (int i = 0; i < drawn.Count; i++) nearest = System.Math.Min(nearest, Model!.File.Clusters[drawn[i].Cluster].Box.DistanceTo(eye));
        _texture!.Update(_texture.LevelFor(nearest, pixelsPerUnit), Budget / 2, frame, render.Uploads);
        _streamer!.BudgetBytes = Budget - _texture.ResidentBytes;
        var renderer = _renderer ??= GetComponent<MeshRenderer>();
        if (renderer == null) return;
        if (_material == null)
        {
            _material = new Material { DoubleSided = true };
            renderer.SharedMaterial = _material;
        }
        if (_material.MainTexture != _texture.Drawn) _material.MainTexture = _texture.Drawn;
    }

    /// <summary>Texture bytes held by this copy (pixels in memory and on the GPU).</summary>
    public long TextureBytes => _texture?.ResidentBytes ?? 0;

    public ScanTextureStreamer? TextureStreamer => _texture;

    /// <summary>Once, when the first view is drawn at the detail it asks for: how long the streaming took and what it holds.</summary>
    private void ReportSettled()
    {
        _settledOnce = true;
        var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt).TotalSeconds;
        World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scan: {SceneObject.Name} at full detail after {seconds:F2} s: {DrawnTriangles:N0} triangles in {_drawn.Count} clusters, {ResidentBytes / 1048576.0:F0} MB in memory"));
    }

    /// <summary>The error allowed on screen, in pixels (the scene's <see cref="ScanDetail"/> or the default).</summary>
    public float PixelError => _detail?.pixelError ?? DefaultPixelError;

    /// <summary>How long a change of level cross-fades, in seconds (the scene's <see cref="ScanDetail"/> or the default).</summary>
    public float BlendSeconds => System.Math.Clamp(_detail?.blendSeconds ?? ScanBlend.DefaultSeconds, 0f, 5f);

    private long Budget => (long)(System.Math.Clamp(_detail?.memoryBudgetMB ?? DefaultMemoryBudgetMB, 16f, 1 << 20) * (1 << 20));

    protected internal override void OnDestroy()
    {
        _streamer?.Dispose();
        _streamer = null;
        _texture?.Dispose();
        _texture = null;
    }
}
