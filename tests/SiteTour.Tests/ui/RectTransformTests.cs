/*
 * Checks how anchors, pivot, anchored position, size delta and scale combine into an element's
 * rectangle on an 800 × 600 screen. Each test builds its own UiFixture, whose canvas maps one unit
 * to one pixel, sets properties on one or more RectTransforms and reads the resulting rectangle or
 * position back. No frame is run in between, so a result has to follow from the assignments alone.
 * Y grows upwards, and a rectangle is given by its lower-left corner and its size.
 */
using System.Numerics;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.UI;

public class RectTransformTests
{
    // Parent: 400 × 300 at (100, 50) on the screen with its pivot at the centre.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // point anchor at the parent's centre, centred pivot
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new(260, 195, 100, 50) },
        // point anchor at the lower-left corner, pivot at the element's upper-right corner
        { new(0, 0), new(0, 0), new(1, 1), new(0, 0), new(80, 40), new(20, 10, 80, 40) },
        // stretched over the whole parent, inset 10 on every side
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -20), new(110, 60, 380, 280) },
        // stretched horizontally along the top, 30 high, hanging from it
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, 30), new(100, 320, 400, 30) },
        // stretched over the left half, moved right by 5
        { new(0, 0), new(0.5f, 1), new(0, 0), new(5, 0), new(0, 0), new(105, 50, 200, 300) },
    };

    /// <summary>
    /// The anchors span a region of the parent. The size is that region's size plus the size delta,
    /// and the pivot sits at its own fraction of the region, shifted by the position. In the first
    /// row the region is the point (300, 200), so the pivot is at (310, 220) and half of 100 × 50
    /// taken off gives (260, 195).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndSizePlaceTheRectangleOnTheScreen(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        using var ui = new UiFixture();
        var parent = ui.Box("Parent", null, 100, 50, 400, 300);
        parent.Pivot = new Vector2(0.5f, 0.5f);
        // Box placed the parent by its lower-left corner. With a centred pivot the same place
        // needs (100 + 400 / 2, 50 + 300 / 2).
        parent.AnchoredPosition = new Vector2(300, 200);
        var child = ui.Engine.CreateObject("Child", parent.SceneObject).AddComponent<RectTransform>();
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = position;
        child.SizeDelta = sizeDelta;

        Assert.Equal(expected, child.ScreenRect);
        Assert.Equal(expected.Size, child.Rect.Size);
    }

    [Fact]
    public void ParentResizeMovesStretchedChildrenButKeepsTheirAnchoredPosition()
    {
        using var ui = new UiFixture();
        var parent = ui.Box("Parent", null, 0, 0, 200, 100);
        var child = ui.Engine.CreateObject("Child", parent.SceneObject).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(1, 1);
        child.SizeDelta = Vector2.Zero;
        child.AnchoredPosition = new Vector2(5, 0);

        // The child spans the parent with a zero size delta, so its width follows from 200 to 300
        // while its offset of 5 stays.
        parent.SizeDelta = new Vector2(300, 100);

        Assert.Equal(new Rect(5, 0, 300, 100), child.ScreenRect);
        Assert.Equal(new Vector2(5, 0), child.AnchoredPosition);
    }

    /// <summary>
    /// Scale 2 shows that the compensation has to be in scaled units, because Rect.Size is the size
    /// before scaling.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void MovingThePivotAndCompensatingTheLocalPositionKeepsTheScreenPlacement(float scale)
    {
        using var ui = new UiFixture();
        var viewport = ui.Box("Viewport", null, 0, 0, 800, 600);
        var content = ui.Box("Content", viewport.SceneObject, 100, 100, 400, 300);
        content.Pivot = new Vector2(0.5f, 0.5f);
        content.Transform.LocalScale = new Vector3(scale, scale, 1);
        var before = content.ScreenRect;

        // Move the pivot to a point inside and shift the local position by what that moved.
        var newPivot = new Vector2(0.25f, 0.75f);
        var size = content.Rect.Size;
        var old = content.Pivot;
        content.Pivot = newPivot;
        // At scale 1 this subtracts (0.25 × 400, −0.25 × 300) = (100, −75): the pivot goes 100
        // left and 75 up, which is where the new fraction lies in the unmoved rectangle.
        content.Transform.LocalPosition -= new Vector3((old.X - newPivot.X) * size.X * scale, (old.Y - newPivot.Y) * size.Y * scale, 0);

        Assert.Equal(before, content.ScreenRect);
        Assert.Equal(newPivot, content.Pivot);
    }

    [Fact]
    public void SettingOnlyThePivotKeepsTheAnchoredPositionAndMovesTheRectangle()
    {
        using var ui = new UiFixture();
        var box = ui.Box("Box", null, 100, 100, 200, 100);
        box.Pivot = new Vector2(1, 1);
        Assert.Equal(new Vector2(100, 100), box.AnchoredPosition);
        // The pivot stays at (100, 100) but is now the upper-right corner, so the rectangle starts
        // at 100 − 200 = −100 and 100 − 100 = 0.
        Assert.Equal(new Rect(-100, 0, 200, 100), box.ScreenRect);
    }

    [Fact]
    public void DroppingTheAnchorMinimumStretchesTheElementDown()
    {
        using var ui = new UiFixture();
        var view = ui.Engine.CreateObject("View", ui.CanvasObject).AddComponent<RectTransform>();
        view.AnchorMin = new Vector2(0, 0.2f);
        view.AnchorMax = new Vector2(1, 1);
        view.SizeDelta = Vector2.Zero;
        // The lower edge is at 0.2 × 600 = 120, which leaves a height of 480.
        Assert.Equal(new Rect(0, 120, 800, 480), view.ScreenRect);

        view.AnchorMin = Vector2.Zero;

        Assert.Equal(new Rect(0, 0, 800, 600), view.ScreenRect);
    }

    [Fact]
    public void PlacingTheObjectAtAScreenPointPutsTheElementCentreThere()
    {
        using var ui = new UiFixture();
        var marker = ui.Box("Marker", null, 0, 0, 40, 40);
        marker.Pivot = new Vector2(0.5f, 0.5f);

        marker.Transform.Position = new Vector3(320, 240, 5);

        Assert.Equal(new Vector2(320, 240), marker.ScreenCenter);
        // The anchors are at the canvas's lower-left corner, so the anchored position equals the
        // screen point.
        Assert.Equal(new Vector2(320, 240), marker.AnchoredPosition);
    }

    [Fact]
    public void ScaleAndScreenToLocalConversionAgree()
    {
        using var ui = new UiFixture();
        var box = ui.Box("Box", null, 100, 100, 100, 50);
        box.Transform.LocalScale = new Vector3(2, 2, 1);

        Assert.Equal(new Rect(100, 100, 200, 100), box.ScreenRect);
        // Local points count from the pivot, here the lower-left corner, before scaling: (300 −
        // 100) / 2 = 100 and (200 − 100) / 2 = 50.
        Assert.True(box.ScreenPointToLocalPoint(new Vector2(300, 200), out var local));
        Assert.Equal(new Vector2(100, 50), local);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(150, 110), out local));
        Assert.Equal(new Vector2(25, 5), local);
    }
}
