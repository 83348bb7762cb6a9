using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.App.Tour;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;
using SiteTour.Platform.Visits;

namespace SiteTour.App.Panels;

/// <summary>
/// A marker in the free view: a tap opens its picture panel, fits the picture to its frame and pauses
/// the free-view camera, so fingers and wheel go to the picture; <see cref="Close"/> hands them back.
/// The picture view is switched off while its panel is closed, so the pinches and wheel turns that zoom
/// the camera do not also zoom (and move) the hidden picture. A drag that starts on the marker turns the
/// view as anywhere else and opens nothing.
/// </summary>
public class PictureMarker : Behaviour
{
    /// <summary>Pixels the pointer may move between press and release for the press to count as a tap.</summary>
    private const float TapSlop = 10f;

    /// <summary>What a tap opens: a marker without one is an authoring mistake, reported by validate.</summary>
    [Required("\"panel\": \"Canvas/Picture Info#panelReveal\" (the card a tap opens)")] public PanelReveal? panel;
    public PinchableScrollRect? view;

    /// <summary>The free-view camera to pause; the main camera's when not set.</summary>
    public TouchCamera? touchCamera;

    /// <summary>What Escape does while the picture is open (closes it); switched off while it is closed, so Escape then goes elsewhere.</summary>
    public CancelAction? closeAction;

    /// <summary>Controls the open picture would cover (groups nothing else drives): gone while it is open.</summary>
    public List<CanvasGroup> controls = new();

    private Vector2 _pressedAt;

    protected override void Start()
    {
        touchCamera ??= Engine.Render.MainCamera?.GetComponent<TouchCamera>();
        if (view != null && panel is { currentState: false }) view.Enabled = false;
        if (closeAction != null) closeAction.Enabled = panel?.currentState == true;
    }

    protected override void OnTapped() => _pressedAt = PointerPosition();

    protected override void OnTapReleased()
    {
        if (Vector2.Distance(PointerPosition(), _pressedAt) <= TapSlop) Open();
    }

    [ContentName("open")]
    public void Open()
    {
        if (panel == null)
        {
            this.Missing("panel is not set, so a tap opens nothing");
            return;
        }
        if (panel.currentState) return;
        Log("open picture " + Name);
        Engine.Visits.Moment(VisitKind.PointTapped, Name);
        panel.ShowHide(true);
        if (view != null)
        {
            view.Enabled = true;
            view.ResetScale();
        }
        if (closeAction != null) closeAction.Enabled = true;
        ShowControls(false);
        touchCamera?.SetState(false);
    }

    [ContentName("close")]
    public void Close()
    {
        if (panel == null || !panel.currentState) return;
        panel.ShowHide(false);
        if (view != null) view.Enabled = false;
        if (closeAction != null) closeAction.Enabled = false;
        ShowControls(true);
        touchCamera?.SetState(true);
    }

    private void ShowControls(bool shown)
    {
        foreach (var group in controls)
        {
            if (group == null) continue;
            group.Alpha = shown ? 1f : 0f;
            group.Interactable = shown;
            group.BlocksRaycasts = shown;
        }
    }

    private Vector2 PointerPosition() => Engine.Input.TouchCount > 0 ? Engine.Input.GetTouch(0).Position : Engine.Input.MousePosition;
}
