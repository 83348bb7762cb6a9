using SiteTour.Platform.Core;
using SiteTour.Platform.Math;
using SiteTour.Platform.Physics;
using SiteTour.Platform.Render;
using SiteTour.Platform.Services;
using SiteTour.Platform.Visits;

namespace SiteTour.App.Tour;

/// <summary>
/// A tappable object in the free views: a tap closes the current panel and opens this object's own.
/// <see cref="UpASAdate"/> traces in the log whether the object can be seen from the main camera.
/// </summary>
[ContentName("roamTracker")]
public class RoamTracker : Behaviour
{
    public PanelReveal? panel;
    public float toggleDistance = 2f;

    /// <summary>Metres the main camera may travel from where the card opened before the card closes: the ride has moved on.</summary>
    public float closeDistance = 30f;

    private System.Numerics.Vector3? _openedAt;
    internal Outline? outline;

    protected override void Start() => outline = GetComponent<Outline>();

    protected override void Update()
    {
        if (panel is not { currentState: true } || Engine.Render.MainCamera is not { } camera)
        {
            _openedAt = null;
            return;
        }
        var here = camera.Transform.Position;
        _openedAt ??= here;
        if (System.Numerics.Vector3.Distance(here, _openedAt.Value) <= closeDistance) return;
        panel.ShowHide(false);
        _openedAt = null;
    }

    protected override void OnTapped()
    {
        Engine.Visits.Moment(VisitKind.PointTapped, Name);
        var current = TourStatus.Of(World).CurrentPanel;
        var alive = current.IsAlive() ? current : null;
        Log("current " + TextForm.Of(alive));
        alive?.GetComponent<PanelReveal>()?.ShowHide(false);
        if (panel == null || TourStatus.Of(World).DescriptionOpen)
        {
            Log("panel already open");
            return;
        }
        panel.ShowHide(true);
        Log("CLICK");
    }

    /// <summary>Visibility probe: culled, seen by the main camera, or hidden behind something.</summary>
    public void UpASAdate()
    {
        if (outline == null) return;
        var renderer = GetComponent<Renderer>();
        if (renderer == null || !renderer.IsVisible)
        {
            Log("QELN obscured OC " + Name);
            return;
        }
        var camera = Engine.Render.MainCamera;
        if (camera == null) return;
        var from = Transform.Position;
        var direction = camera.Transform.Position - from;
        if (direction.LengthSquared() < 1e-12f) return;
        if (!Engine.Physics.Raycast(new Ray(from, System.Numerics.Vector3.Normalize(direction)), out var hit)) return;
        if (hit.Collider.CompareTag("MainCamera")) Log("QELN visible " + Name);
        else Log("QELN obscured" + Name);
    }
}
