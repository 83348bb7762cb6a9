using SiteTour.App.Freeview;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;

namespace SiteTour.App.Video;

/// <summary>
/// A one-finger horizontal drag anywhere on the screen moves the subtitle controller's time slider (a drag
/// across the whole screen moves a third of the clip); a drag that began on the transport's knob or on the
/// slider leaves it to them.
/// </summary>
[ContentName("videoDragController")]
public class VideoDragController : Behaviour
{
    public SubtitlesController? controller;

    protected override void Start()
    {
        if (controller != null) controller.ShiftedByDrag = true;
    }

    protected override void LateUpdate()
    {
        var input = Engine.Input;
        if (input.TouchCount != 1) return;
        Log("run");
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved || controller!.DragOnTransport) return;
        TouchLogic.Of(World).Calculate(input);
        if (Traces) Log("touch " + TextForm.Vector(touch.DeltaPosition));
        controller!.ShiftTime(touch.DeltaPosition.X);
    }
}
