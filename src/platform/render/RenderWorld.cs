using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.Render;

/// <summary>
/// Cameras, renderers and lights of one engine, as data for the backend. Registers the loaders of
/// pictures (Texture, Sprite) and materials (.mat.json).
/// </summary>
public sealed class RenderWorld : IComponentRegistry
{
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] MaterialExtensions = { ".mat.json" };

    private readonly Resources _resources;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<IViewDependent> _viewDependents = new();
    private readonly Dictionary<PrimitiveType, Mesh> _primitives = new();
    // The lists handed out below are refilled on every read, so reading them each frame allocates nothing.
    private readonly List<Camera> _enabledCameras = new();
    private readonly List<Renderer> _enabledRenderers = new();
    private readonly List<Light> _enabledLights = new();

    internal RenderWorld(Resources resources)
    {
        _resources = resources;
        resources.RegisterOffThread(PictureExtensions, f => PictureDecoder.Decode(f.ReadBytes(), f.DisplayPath));
        resources.Register(PictureExtensions, LoadSprite);
        resources.Register(MaterialExtensions, f => MaterialFile.Parse(f.ReadBytes(), f.DisplayPath, LoadTextureForMaterial));
    }

    /// <summary>Screen size in pixels; the backend sets it from the window, headless runs from --size.</summary>
    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Textures the backend puts on the GPU ahead of their first draw, a bounded amount a frame.</summary>
    public TextureUploads Uploads { get; } = new();

    /// <summary>Light that reaches every lit surface from all sides.</summary>
    public Color AmbientColor { get; set; } = new(0.4f, 0.4f, 0.45f);

    /// <summary>Enabled cameras on active objects, by increasing depth (creation order among equal depths); one list, refilled on each read.</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            Prune();
            var list = _enabledCameras;
            list.Clear();
            // Insertion by depth keeps registration order among equal depths (List.Sort is not stable).
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                int at = list.Count;
                while (at > 0 && list[at - 1].Depth > c.Depth) at--;
                list.Insert(at, c);
            }
            return list;
        }
    }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Prune();
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.SceneObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled renderers on active objects, in creation order; one list, refilled on each read.</summary>
    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            Prune();
            _enabledRenderers.Clear();
            foreach (var r in _renderers)
                if (r.IsActiveAndEnabled) _enabledRenderers.Add(r);
            return _enabledRenderers;
        }
    }

    /// <summary>Enabled lights on active objects; one list, refilled on each read.</summary>
    public IReadOnlyList<Light> Lights
    {
        get
        {
            Prune();
            _enabledLights.Clear();
            foreach (var l in _lights)
                if (l.IsActiveAndEnabled) _enabledLights.Add(l);
            return _enabledLights;
        }
    }

    /// <summary>The engine's shared mesh of a built-in shape (made once per engine).</summary>
    public Mesh GetPrimitive(PrimitiveType type)
    {
        if (!_primitives.TryGetValue(type, out var mesh))
            _primitives[type] = mesh = PrimitiveMeshes.Create(type);
        return mesh;
    }

    void IComponentRegistry.ComponentAdded(Component c)
    {
        switch (c)
        {
            case Camera cam: cam.Render = this; _cameras.Add(cam); break;
            case Renderer r: r.Render = this; _renderers.Add(r); break;
            case Light l: _lights.Add(l); break;
            case IViewDependent v: _viewDependents.Add(v); break;
        }
    }

    // Destroyed cameras, renderers and lights are pruned when the lists are read.
    void IComponentRegistry.ComponentRemoved(Component c) { }

    private readonly List<ViewVolume> _volumes = new();

    /// <summary>Marks each renderer visible when its bounds meet an enabled camera's view volume; the frame runs it right before drawing, a capture after moving its camera.</summary>
    public void UpdateVisibility()
    {
        // Reused every frame: the visibility pass runs each frame and should not allocate.
        _viewDependents.RemoveAll(static v => v is Component { Exists: false });
        for (int i = 0; i < _viewDependents.Count; i++)
            if (_viewDependents[i] is not BehaviourBase { IsActiveAndEnabled: false }) _viewDependents[i].PrepareView(this);
        var volumes = _volumes;
        volumes.Clear();
        foreach (var c in _cameras)
            if (c.Exists && c.IsActiveAndEnabled) volumes.Add(c.CurrentViewVolume);
        foreach (var r in _renderers)
        {
            bool drawn = r.Exists && r.IsActiveAndEnabled && r.HasGeometry;
            if (!drawn) { r.IsVisible = false; continue; }
            var bounds = r.WorldBounds;
            bool seen = false;
            foreach (var v in volumes)
                if (v.Intersects(bounds)) { seen = true; break; }
            r.IsVisible = seen;
        }
    }

    /// <summary>True while <see cref="SettleVisibility"/> runs: a still picture is being made.</summary>
    public bool Capturing { get; private set; }

    /// <summary>
    /// For a still picture (a capture): runs the visibility pass until every view-dependent component draws all
    /// the detail its view asks for, or <paramref name="wait"/> has passed; <paramref name="betweenPasses"/> runs
    /// after each pass that was not (the backend puts textures asked for in <see cref="Uploads"/> on the GPU). While
    /// it runs, changes of level show at once. False when some detail was still loading at the end: the picture
    /// then shows coarser levels there.
    /// </summary>
    public bool SettleVisibility(TimeSpan wait, Action? betweenPasses = null)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Capturing = true;
        try
        {
            while (true)
            {
                UpdateVisibility();
                if (ViewsComplete()) return true;
                if (System.Diagnostics.Stopwatch.GetElapsedTime(start) >= wait) return false;
                betweenPasses?.Invoke();
                // The detail streams in on worker threads; each pass takes what has arrived.
                Thread.Sleep(2);
            }
        }
        finally { Capturing = false; }
    }

    private bool ViewsComplete()
    {
        for (int i = 0; i < _viewDependents.Count; i++)
            if (_viewDependents[i] is not BehaviourBase { IsActiveAndEnabled: false } && !_viewDependents[i].ViewComplete) return false;
        return true;
    }

    private void Prune()
    {
        _cameras.RemoveAll(x => !x.Exists);
        _renderers.RemoveAll(x => !x.Exists);
        _lights.RemoveAll(x => !x.Exists);
    }

    private Sprite LoadSprite(ResourceFile file) => new(PictureOf(file.ResourcePath));

    private Texture LoadTextureForMaterial(string resourcePath, bool decodeWhenDrawn)
    {
        // Resolve first so a missing picture is reported at the material's line, not only by path.
        var file = _resources.Resolve(resourcePath, PictureExtensions, typeof(Texture));
        // A panorama's picture is its own (not the shared cache's), so it holds no pixels until it is drawn.
        return decodeWhenDrawn ? PictureDecoder.DecodeWhenRead(file.ReadBytes(), file.DisplayPath) : PictureOf(resourcePath);
    }

    /// <summary>The picture as a texture, shared with every other user of it; a failure carries the picture's own reason.</summary>
    private Texture PictureOf(string resourcePath)
    {
        if (_resources.TryLoad(typeof(Texture), resourcePath, out var texture, out var error)) return (Texture)texture!;
        throw new ContentException(resourcePath, 0, $"the picture '{resourcePath}' could not be loaded: {error}");
    }
}
