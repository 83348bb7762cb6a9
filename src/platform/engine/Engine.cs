using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Content.Gltf;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Media;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Platform.Scan;
using SiteTour.Platform.Services;
using SiteTour.Platform.UI;
using SiteTour.Platform.Visits;

namespace SiteTour.Platform.Engine;

/// <summary>
/// One engine instance: its scene objects, behaviours and services. Several engines can run side by
/// side (tests do); nothing here is process-wide. This is where the systems are built and wired to each
/// other; <see cref="RunFrame"/> is the whole frame.
/// </summary>
public sealed class Engine : World, IDisposable
{
    private static readonly string[] ModelExtensions = { ".glb", ".gltf" };

    public Engine(EngineLog? log = null) : base(log)
    {
        Resources = new Resources(this);
        Input = new InputSystem(Time);
        // Before the other systems, so that they can register animated properties in their constructors.
        Animators = new AnimatorSystem(this, Resources);
        Render = new RenderWorld(Resources);
        // Imported on a worker when a scene being prepared names a model not loaded yet (Explore's artifacts).
        Resources.RegisterOffThread(ModelExtensions, (f, warn) => GltfImporter.Load(f.Files, f.FullPath, f.DisplayPath, warn));
        // A multiresolution model opens its file and tables only; its clusters stream while it is drawn.
        Resources.RegisterOffThread(ScanModel.Extensions, f => ScanModel.Open(f.FullPath, f.DisplayPath));
        Physics = new PhysicsWorld(this, Input, Render);
        // A model the next scene places again (the site) has its triangles indexed while the fade plays,
        // so that a scene making it solid does not index them in its first physics step.
        Resources.OnPrepare<ModelAsset>(model => Physics.PrepareBvhs(model.AllNodes.SelectMany(n => n.Meshes)));
        Ui = new UiSystem(this, Resources, Input, Render, Animators);
        Media = new MediaSystem(Resources, Log);
        WebLinks = new WebLinks(Log);
        // The order in which the systems hear of each added component.
        AddRegistry(Input);
        AddRegistry(Physics);
        AddRegistry(Ui);
        AddRegistry(Animators);
        AddRegistry(Render);
        AddRegistry(Media);
        ScreenReader = new ScreenReader(Ui, Log);
        _guard = new FrameGuard(this);
        // The phases as delegates made once, so a frame allocates none.
        Visits = new VisitLog(Time);
        Scenes.Loaded += scene => Visits.SceneEntered(scene.Name);
        Media.Watched += (clip, seconds) => Visits.FilmPlayed(System.IO.Path.GetFileNameWithoutExtension(clip.FullPath), (float)seconds, (float)clip.Length);
        _pollInput = () =>
        {
            Input.Poll(Time.UnscaledTime);
            Visits.NoticeInput(Input.AnyActivity);
        };
        _loadScene = () =>
        {
            Scenes.ApplyPendingLoad();
            Lifecycle.RunFirstFrameSteps();
        };
        _fixedSteps = RunFixedSteps;
        _pointer = () =>
        {
            DispatchPointer();
            Lifecycle.RunFirstFrameSteps();
        };
        _update = Lifecycle.RunEveryFrameSteps;
        _routines = Routines.ResumeAll;
        _animators = () => Animators.Advance(Time.DeltaTime);
        _late = Lifecycle.RunLateSteps;
        _destroy = DestroyPending;
        _draw = () =>
        {
            Render.UpdateVisibility();
            Renderer.Draw(this);
        };
    }

    private readonly FrameGuard _guard;
    private readonly Action _pollInput, _loadScene, _fixedSteps, _pointer, _update, _routines, _animators, _late, _destroy, _draw;

    public Resources Resources { get; }
    public InputSystem Input { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Makes the content's length unit that of this engine: components made from now on scale their
    /// metre defaults (<see cref="Core.World.UnitsPerMetre"/>), and gravity pulls 9.81 metres a second per second in those units.
    /// </summary>
    public void UseUnits(float unitsPerMetre)
    {
        UnitsPerMetre = unitsPerMetre;
        Physics.Gravity = new System.Numerics.Vector3(0f, -9.81f * unitsPerMetre, 0f);
    }
    public UiSystem Ui { get; }
    public AnimatorSystem Animators { get; }
    public RenderWorld Render { get; }
    public MediaSystem Media { get; }
    public ScreenReader ScreenReader { get; }

    /// <summary>What visitors do, for statistics when the host gives the log a sink.</summary>
    public VisitLog Visits { get; }

    /// <summary>Opens checked web addresses with the system; the host sets its opener.</summary>
    public WebLinks WebLinks { get; }
    public IRenderer Renderer { get; set; } = new NullRenderer();

    /// <summary>The system clipboard when the backend offers one; null headless.</summary>
    public Services.IClipboard? Clipboard { get; set; }

    /// <summary>
    /// Runs one frame:
    /// 1. poll input; 2. apply a scene load requested last frame; 3. fixed physics steps;
    /// 4. pointer events (user interface, then collider taps); 5. every-frame steps; 6. routines;
    /// 7. animators; 8. late steps; then deferred destruction; 9. drawing.
    /// </summary>
    public void RunFrame(float deltaSeconds)
    {
        if (Failure != null) return;
        Time.BeginFrame(deltaSeconds);
        _guard.BeginFrame();
        Enter(FramePhase.Input);
        _guard.Run(FramePhase.Input, _pollInput);
        Enter(FramePhase.SceneLoad);
        _guard.Run(FramePhase.SceneLoad, _loadScene);
        _guard.Run(FramePhase.FixedStep, _fixedSteps);
        Enter(FramePhase.Pointer);
        _guard.Run(FramePhase.Pointer, _pointer);
        Enter(FramePhase.Update);
        _guard.Run(FramePhase.Update, _update);
        Enter(FramePhase.Routines);
        _guard.Run(FramePhase.Routines, _routines);
        Enter(FramePhase.Animators);
        _guard.Run(FramePhase.Animators, _animators);
        Enter(FramePhase.LateUpdate);
        _guard.Run(FramePhase.LateUpdate, _late);
        Enter(FramePhase.Destroy);
        _guard.Run(FramePhase.Destroy, _destroy);
        Enter(FramePhase.Draw);
        _guard.Run(FramePhase.Draw, _draw);
        _guard.EndFrame();
    }

    /// <summary>Raised as each phase of <see cref="RunFrame"/> begins (and for each fixed step); tests pin the order with it.</summary>
    internal event Action<FramePhase>? PhaseEntered;

    private void Enter(FramePhase phase) => PhaseEntered?.Invoke(phase);

    /// <summary>At most this many physics steps per frame, so one long frame cannot start a spiral of catch-up steps.</summary>
    private const int MaxFixedStepsPerFrame = 8;

    // Double, so 1/60 s frames against 0.02 s steps do not drift into an extra or a missing step.
    private double _fixedAccumulator;

    private void RunFixedSteps()
    {
        _fixedAccumulator += Time.DeltaTime;
        double step = Time.FixedDeltaTime;
        // A hair of tolerance: three 1/60 s frames hold 2.5 steps, five hold 4 steps exactly.
        const double tolerance = 1e-7;
        int steps = 0;
        while (_fixedAccumulator + tolerance >= step)
        {
            if (steps == MaxFixedStepsPerFrame) { _fixedAccumulator = 0; break; }
            _fixedAccumulator = System.Math.Max(0, _fixedAccumulator - step);
            steps++;
            Enter(FramePhase.FixedStep);
            Time.EnterFixedStep();
            try
            {
                Lifecycle.RunPhysicsSteps();
                Physics.Step(Time.FixedDeltaTime);
            }
            finally { Time.LeaveFixedStep(); }
        }
    }

    private void DispatchPointer()
    {
        bool taken = Ui.DispatchPointer();
        Physics.DispatchTaps(taken);
    }

    /// <summary>A deep copy of an object tree under <paramref name="parent"/>; references inside the tree point to the copies.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null) => ObjectCloner.Clone(this, original, parent);

    /// <summary>Ends every video's decoding and sound, then closes the log.</summary>
    public void Dispose()
    {
        Media.Dispose();
        Log.Dispose();
    }
}
