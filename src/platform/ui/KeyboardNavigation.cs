using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;

namespace SiteTour.Platform.UI;

/// <summary>
/// The interface without a pointer: Tab and Shift+Tab move the focus through the interactive elements the
/// pointer could reach — those of the top canvases down to the first one that covers the whole screen with a
/// raycast target (an overlay's backdrop) — in reading order (rows from the top, each row from the left).
/// Enter or Space operates the focused element as a tap would (or presses the first button inside a focused group), Escape cancels the topmost overlay that has a <see cref="CancelAction"/>.
/// </summary>
internal sealed class KeyboardNavigation(UiSystem ui, InputSystem input)
{
    private readonly List<Selectable> _order = new();

    public void Step()
    {
        // Each Tab counts, even two quick ones in one slow frame.
        int tabs = input.GetKeyPresses(Key.Tab);
        if (tabs > 0)
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            for (int i = 0; i < tabs; i++) MoveFocus(back ? -1 : 1);
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) Press();
        if (input.GetKeyDown(Key.Escape)) TopmostCancel()?.Cancel();
    }

    /// <summary>
    /// Operates the focused element as a tap would (<see cref="Selectable.OnSubmit"/>). A focused group that
    /// is no such element (a card read out as it opened) presses the first button Tab reaches inside it, so
    /// a card's one answer needs no Tab first.
    /// </summary>
    private void Press()
    {
        if (ui.Focused is not { } focused) return;
        if (focused.GetComponent<Selectable>() is { } selectable)
        {
            if (selectable.IsInteractable()) selectable.OnSubmit();
            return;
        }
        CollectOrder();
        for (int i = 0; i < _order.Count; i++)
            if (Inside(_order[i].SceneObject, focused) && _order[i].GetComponent<Button>() is { } inner)
            {
                inner.Press();
                return;
            }
    }

    private void MoveFocus(int step)
    {
        CollectOrder();
        if (_order.Count == 0)
        {
            ui.ReportNothingToFocus();
            return;
        }
        int at = -1, firstInside = -1;
        for (int i = 0; i < _order.Count; i++)
        {
            if (_order[i].SceneObject == ui.Focused) at = i;
            else if (firstInside < 0 && ui.Focused != null && Inside(_order[i].SceneObject, ui.Focused)) firstInside = i;
        }
        int next;
        if (at >= 0) next = (at + step + _order.Count) % _order.Count;
        // The screen reader may have selected a group (a slide, a page): Tab goes into it, Shift+Tab to what comes before it.
        else if (firstInside >= 0) next = step > 0 ? firstInside : (firstInside - 1 + _order.Count) % _order.Count;
        else next = step > 0 ? 0 : _order.Count - 1;
        // Announced again even when it is the only element: every Tab the visitor gives is answered.
        ui.Focus(_order[next].SceneObject, forceRepeat: true);
    }

    private static bool Inside(SceneObject o, SceneObject group)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == group) return true;
        return false;
    }

    /// <summary>The elements Tab visits, in reading order: those of the canvases from the top down to the first that covers the screen.</summary>
    internal IReadOnlyList<Selectable> CollectOrder()
    {
        _order.Clear();
        var canvases = ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            foreach (var s in canvases[i].SceneObject.GetComponentsInChildren<Selectable>())
                if (IsReachable(s)) _order.Add(s);
            if (CoversScreen(canvases[i])) break;
        }
        SortIntoReadingOrder(_order);
        return _order;
    }

    /// <summary>Whether a raycast target of the canvas covers the whole screen, so that the pointer reaches nothing below it.</summary>
    private bool CoversScreen(Canvas canvas)
    {
        foreach (var g in canvas.SceneObject.GetComponentsInChildren<Graphic>())
        {
            if (!g.RaycastTarget || !CanvasGroup.Combined(g.SceneObject).BlocksRaycasts) continue;
            var r = g.RectTransform.ScreenRect;
            if (r.XMin <= 0 && r.YMin <= 0 && r.XMax >= ui.ScreenWidth && r.YMax >= ui.ScreenHeight) return true;
        }
        return false;
    }

    private bool IsReachable(Selectable s)
    {
        if (!s.IsInteractable()) return false;
        var group = CanvasGroup.Combined(s.SceneObject);
        if (!group.BlocksRaycasts || group.Alpha <= 0f) return false;
        var r = s.RectTransform.ScreenRect;
        // Elements slid off screen, or out of the view their masks leave (a carousel's pages beside the one
        // shown), are not there for the visitor.
        if (UiFocus.MaskClip(s.SceneObject) is { } view && !view.Overlaps(r)) return false;
        return r.XMax > 0 && r.YMax > 0 && r.XMin < ui.ScreenWidth && r.YMin < ui.ScreenHeight;
    }

    private static void SortIntoReadingOrder(List<Selectable> list)
    {
        list.Sort((a, b) => b.RectTransform.ScreenRect.YMax.CompareTo(a.RectTransform.ScreenRect.YMax));
        int rowStart = 0;
        for (int i = 1; i <= list.Count; i++)
        {
            if (i < list.Count && SameRow(list[rowStart].RectTransform.ScreenRect, list[i].RectTransform.ScreenRect)) continue;
            list.Sort(rowStart, i - rowStart, Comparer<Selectable>.Create((a, b) => a.RectTransform.ScreenRect.XMin.CompareTo(b.RectTransform.ScreenRect.XMin)));
            rowStart = i;
        }
    }

    /// <summary>Two elements share a row when their tops are closer than half the lower one's height.</summary>
    private static bool SameRow(Rect first, Rect other) =>
        MathF.Abs(first.YMax - other.YMax) < 0.5f * MathF.Min(first.Height, other.Height);

    private CancelAction? TopmostCancel()
    {
        var canvases = ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var found = canvases[i].SceneObject.GetComponentsInChildren<CancelAction>();
            for (int j = found.Count - 1; j >= 0; j--)
                if (found[j].IsActiveAndEnabled) return found[j];
        }
        return null;
    }
}
