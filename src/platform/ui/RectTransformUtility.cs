using System.Numerics;

namespace SiteTour.Platform.UI;

/// <summary>Screen-point helpers for screen-space canvases (no camera is involved).</summary>
public static class RectTransformUtility
{
    /// <summary>Converts a screen point (pixels, origin bottom left) into the rectangle's local space, relative to its pivot.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        rect.ScreenPointToLocalPoint(screenPoint, out localPoint);

    /// <summary>True when the screen point is inside the rectangle, scale and rotation applied.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);
}
