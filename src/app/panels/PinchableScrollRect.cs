using System.Collections;
using System.Numerics;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.App.Panels;

/// <summary>
/// The scroll view of an enlarged picture: one finger pans it, two fingers pinch-zoom it and the mouse
/// wheel zooms it about the pointer. Zoom is the content's uniform scale, eased towards a target. Before
/// zooming, the content's pivot moves under the fingers (or the mouse) so that point stays in place.
/// While two fingers are down, and afterwards until every finger is lifted, panning is suspended.
/// <see cref="ResetScale"/> fits the picture to its frame again.
/// </summary>
public class PinchableScrollRect : ScrollRect
{
    private float _minZoom = 0.5f;
    private float _maxZoom = 2.0f;
    private float _zoomLerpSpeed = 10.0f;
    private float _currentZoom = 1.0f;
    private bool _isPinching;
    private float _startPinchDist;
    private float _startPinchZoom;
    private Vector2 _startPinchCenterPosition;
    private Vector2 _startPinchScreenPosition;
    private float _mouseWheelSensitivity = 1.0f;
    private bool _blockPan;
    private Engine? _engine;

    /// <summary>The engine this view lives in (the toolkit's base class reaches only the world).</summary>
    private Engine Engine => _engine ??= (Engine)World;

    /// <summary>Fits the picture to its frame, 0.1 s from now (once the picture's layout has settled).</summary>
    public void ResetScale() => StartRoutine(SetScale());

    private IEnumerator SetScale()
    {
        yield return new WaitSeconds(0.1f);
        var own = RectTransform.Rect;
        var frameRect = RectTransform.ParentRectTransform?.Rect ?? own;
        float fit = own.Width > own.Height ? frameRect.Width / own.Width : frameRect.Height / own.Height;
        _minZoom = fit;
        _currentZoom = fit;
        Log("PINCH UP " + TextForm.Rect(frameRect));
    }

    /// <summary>Movements of the content are refused while pinching and until every finger is up after a pinch.</summary>
    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (!_isPinching && !_blockPan) base.SetContentAnchoredPosition(position);
    }

    /// <summary>The wheel zooms this view; it must not scroll it too.</summary>
    protected override void OnScroll(PointerEvent e) { }

    protected override void OnCreate() => Engine.Input.MultiTouchEnabled = true;

    protected override void Update()
    {
        var content = Content;
        if (content == null) return;
        var input = Engine.Input;
        if (input.TouchCount == 2)
        {
            if (!_isPinching)
            {
                _isPinching = true;
                OnPinchStart();
            }
            OnPinch();
        }
        else
        {
            _isPinching = false;
            if (input.TouchCount == 0) _blockPan = false;
        }

        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (MathF.Abs(wheel) > float.Epsilon)
        {
            _currentZoom = ClampZoom(_currentZoom * (1f + wheel * _mouseWheelSensitivity));
            _startPinchScreenPosition = input.MousePosition;
            if (content.ScreenPointToLocalPoint(_startPinchScreenPosition, out _startPinchCenterPosition)) MovePivotToZoomCentre(content);
        }

        _currentZoom = ClampZoom(_currentZoom);
        var scale = content.Transform.LocalScale;
        if (MathF.Abs(scale.X - _currentZoom) > 0.001f)
        {
            float t = MathUtil.Clamp01(_zoomLerpSpeed * Engine.Time.DeltaTime);
            content.Transform.LocalScale = scale + (new Vector3(_currentZoom) - scale) * t;
        }
    }

    private void OnPinchStart()
    {
        var content = Content!;
        var p0 = Engine.Input.GetTouch(0).Position;
        var p1 = Engine.Input.GetTouch(1).Position;
        _startPinchDist = Distance(p0, p1) * content.Transform.LocalScale.X;
        _startPinchZoom = _currentZoom;
        _startPinchScreenPosition = (p0 + p1) * 0.5f;
        if (content.ScreenPointToLocalPoint(_startPinchScreenPosition, out _startPinchCenterPosition)) MovePivotToZoomCentre(content);
        _blockPan = true;
    }

    private void OnPinch()
    {
        // Fingers that began on one point give no distance to compare with: measure the start again once
        // they part, and keep the zoom until then.
        if (!(_startPinchDist > 0f))
        {
            OnPinchStart();
            if (!(_startPinchDist > 0f)) return;
        }
        var content = Content!;
        float d = Distance(Engine.Input.GetTouch(0).Position, Engine.Input.GetTouch(1).Position);
        float zoom = _startPinchZoom * (d * content.Transform.LocalScale.X / _startPinchDist);
        if (float.IsFinite(zoom)) _currentZoom = ClampZoom(zoom);
    }

    /// <summary>Distance of two screen points in the content's local units; 0 when the content cannot be inverted.</summary>
    private float Distance(Vector2 pos1, Vector2 pos2)
    {
        var content = Content!;
        if (!content.ScreenPointToLocalPoint(pos1, out var a) || !content.ScreenPointToLocalPoint(pos2, out var b)) return 0f;
        return Vector2.Distance(a, b);
    }

    private void MovePivotToZoomCentre(RectTransform content)
    {
        var pivot = content.Pivot;
        var size = content.Rect.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        var c = _startPinchCenterPosition;
        SetPivot(content, new Vector2((pivot.X * size.X + c.X) / size.X, (pivot.Y * size.Y + c.Y) / size.Y));
    }

    /// <summary>
    /// Moves a rectangle's pivot without moving the rectangle on screen: its corner is put back where it
    /// was. (With point anchors this is the anchored position less the pivot change times the scaled
    /// size; with stretched anchors the layout already moves the pivot with the rectangle.)
    /// </summary>
    private static void SetPivot(RectTransform? rectTransform, Vector2 pivot)
    {
        if (rectTransform == null) return;
        var before = CornerInParent(rectTransform);
        rectTransform.Pivot = pivot;
        rectTransform.AnchoredPosition += before - CornerInParent(rectTransform);
    }

    private static Vector2 CornerInParent(RectTransform rt)
    {
        var min = rt.Rect.Min;
        var scale = rt.Transform.LocalScale;
        var local = rt.Transform.LocalPosition;
        return new Vector2(local.X + min.X * scale.X, local.Y + min.Y * scale.Y);
    }

    /// <summary>Below the lowest zoom gives the lowest; otherwise above the highest gives the highest, which also wins when the two cross.</summary>
    private float ClampZoom(float zoom) => zoom < _minZoom ? (_minZoom > _maxZoom ? _maxZoom : _minZoom) : zoom > _maxZoom ? _maxZoom : zoom;
}
