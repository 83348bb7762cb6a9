using SiteTour.App.Freeview;
using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;
using SiteTour.Platform.Visits;

namespace SiteTour.App.Panels;

/// <summary>
/// A spinning map marker in the 3D scene. Tapping it fades it (visited) and opens the carousel at its
/// slide, pausing the free-view touch camera until the carousel is hidden.
/// </summary>
public class MarkerLogic : Behaviour
{
    private static readonly Color Visited = new(1f, 1f, 1f, 0.2f);

    public int slide;
    internal SceneObject? slides;
    internal ScrollSnap? scrollSnap;
    private TouchCamera? _touchCamera;

    protected override void Start()
    {
        slides = Engine.Find("carousel");
        scrollSnap = slides?.GetComponent<ScrollSnap>();
        _touchCamera = Engine.Render.MainCamera?.GetComponent<TouchCamera>();
    }

    protected override void Update() => Transform.LocalRotation *= Rotations.AngleAxis(0.5f, System.Numerics.Vector3.UnitY);

    protected override void OnTapped()
    {
        Engine.Visits.Moment(VisitKind.PointTapped, Name);
        if (GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = Visited;
        ShowSlide();
    }

    [ContentName("showSlide")]
    public void ShowSlide()
    {
        scrollSnap?.Jump(slide);
        _touchCamera?.SetState(false);
    }
}
