using System.Collections;
using SiteTour.Platform.Core;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.App.Shell;

/// <summary>
/// The loading indicator: a flip-book of the pictures folder/prefix00000, folder/prefix00001, … shown on
/// its object's renderer (or, in an interface, its raw image), stepping about every 0.04 s in a loop.
/// Each picture is loaded by resource path when its step comes; a missing one shows nothing for that step.
/// </summary>
public class LoadingAnim : Behaviour
{
    public const float StepDelay = 0.04f;

    public Texture? texture;
    public Material? goMaterial;
    public int frameCounter;
    public string folderName = "";
    public string imageSequenceName = "";
    public int numberOfFrames;
    public string baseName = "";

    private RawImage? _image;
    private Routine? _waiting;
    private bool _reportedNoFrames;

    protected override void OnCreate()
    {
        goMaterial = GetComponent<Renderer>()?.Material;
        _image = GetComponent<RawImage>();
        baseName = folderName + "/" + imageSequenceName;
    }

    protected override void Start()
    {
        texture = Engine.Resources.Load<Texture>(baseName + "00000");
        // Decoded on worker threads now, so that no step of the loop decodes a picture on the frame loop.
        var rest = new string[System.Math.Max(0, numberOfFrames - 1)];
        for (int i = 0; i < rest.Length; i++) rest[i] = baseName + (i + 1).ToString("D5");
        Engine.Resources.Prefetch(rest);
    }

    protected override void Update()
    {
        // Only the oldest waiting step ever completes, so one waiting step at a time gives the same rhythm
        // as starting one every frame: a step, then a fresh wait from the next frame on.
        if (_waiting is not { IsDone: false }) _waiting = StartRoutine(nameof(PlayLoop), StepDelay);
        if (goMaterial != null) goMaterial.MainTexture = texture;
        if (_image != null) _image.Texture = texture;
    }

    private IEnumerator PlayLoop(float delay)
    {
        yield return new WaitSeconds(delay);
        frameCounter = numberOfFrames > 0 ? (frameCounter + 1) % numberOfFrames : NoFrames();
        texture = Engine.Resources.Load<Texture>(baseName + frameCounter.ToString("D5"));
        StopRoutines(nameof(PlayLoop));
    }

    private IEnumerator Play(float delay)
    {
        yield return new WaitSeconds(delay);
        if (frameCounter < numberOfFrames - 1)
        {
            frameCounter++;
            texture = Engine.Resources.Load<Texture>(baseName + frameCounter.ToString("D5"));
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
