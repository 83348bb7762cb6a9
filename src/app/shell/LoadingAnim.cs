using System.Collections;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.App.Shell;

/// <summary>
/// The loading indicator: a flip-book of the pictures folder/prefix00000, folder/prefix00001, … shown on
/// its object's renderer (or, in an interface, its raw image), stepping about every 0.04 s in a loop.
/// Each picture is loaded by resource path when its step comes; a missing one shows nothing for that step.
/// The looping step waits 0.04 s of scaled time from the frame after the previous step, so steps are whole
/// frames apart (every fourth frame at 60 per second); it is kept as one wait rather than a routine started
/// each frame, so the indicator allocates nothing while it plays.
/// </summary>
public class LoadingAnim : Behaviour
{
    public const float StepDelay = 0.04f;

    internal Texture? texture;
    internal Material? goMaterial;
    internal int frameCounter;
    public string folderName = "";
    public string imageSequenceName = "";
    public int numberOfFrames;
    internal string baseName = "";

    private RawImage? _image;
    private bool _waiting;
    private bool _waitStartedThisFrame;
    private double _waited;
    private bool _reportedNoFrames;
    private string[] _paths = Array.Empty<string>();

    protected override void OnCreate()
    {
        goMaterial = GetComponent<Renderer>()?.Material;
        _image = GetComponent<RawImage>();
        baseName = folderName + "/" + imageSequenceName;
    }

    protected override void Start()
    {
        texture = Engine.Resources.Load<Texture>(baseName + "00000");
        // The paths once, and the pictures decoded on worker threads now, so that no step of the loop
        // builds a string or decodes a picture on the frame loop.
        _paths = new string[System.Math.Max(1, numberOfFrames)];
        for (int i = 0; i < _paths.Length; i++) _paths[i] = baseName + i.ToString("D5");
        Engine.Resources.Prefetch(_paths.Skip(1));
    }

    protected override void Update()
    {
        if (!_waiting)
        {
            _waiting = true;
            _waitStartedThisFrame = true;
            _waited = 0;
        }
        if (goMaterial != null) goMaterial.MainTexture = texture;
        if (_image != null) _image.Texture = texture;
    }

    // After the frame's routines, where a timed wait started in this frame's every-frame step would resume.
    protected override void LateUpdate()
    {
        if (!_waiting) return;
        if (_waitStartedThisFrame) _waitStartedThisFrame = false;
        else _waited += Engine.Time.DeltaTime;
        if (_waited + 1e-6 < StepDelay) return;
        _waiting = false;
        frameCounter = numberOfFrames > 0 ? (frameCounter + 1) % numberOfFrames : NoFrames();
        texture = Engine.Resources.Load<Texture>(PathOf(frameCounter));
    }

    private string PathOf(int n) => n >= 0 && n < _paths.Length ? _paths[n] : baseName + n.ToString("D5");

    // Deactivating stops the wait, as it would stop a routine; the sequence goes on from the same picture.
    protected override void OnDisable() => _waiting = false;

    private IEnumerator Play(float delay)
    {
        yield return new WaitSeconds(delay);
        if (frameCounter < numberOfFrames - 1)
        {
            frameCounter++;
            texture = Engine.Resources.Load<Texture>(PathOf(frameCounter));
        }
        StopRoutines(nameof(Play));
    }

    /// <summary>A sequence of no pictures has only picture 0 to show; said once.</summary>
    private int NoFrames()
    {
        if (!_reportedNoFrames) Engine.Log.Error($"LoadingAnim on {Name}: numberOfFrames is {numberOfFrames}; it shows picture 0");
        _reportedNoFrames = true;
        return 0;
    }
}
