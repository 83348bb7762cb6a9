using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.UI;

public class HitTestTests
{
    /// <summary>Panel 0..200 with a masked child Window 100..200 holding Item 150..250 that sticks out of it.</summary>
    private static (UiFixture Ui, SceneObject Panel, SceneObject Window, SceneObject Item) Build()
    {
        // Returned undisposed, so the caller owns the fixture and wraps it in a using block.
        var ui = new UiFixture();
        var panel = ui.Box("Panel", null, 0, 0, 200, 200).SceneObject;
        var window = ui.Box("Window", panel, 100, 100, 100, 100).SceneObject;
        window.AddComponent<RectMask>();
        var item = ui.Box("Item", window, 50, 50, 100, 100).SceneObject;
        return (ui, panel, window, item);
    }

    [Theory]
    [InlineData(175f, 175f, "Item")]    // inside the mask and the item: the item is on top
    [InlineData(120f, 120f, "Window")]  // inside the mask, outside the item
    [InlineData(225f, 225f, null)]      // the item's part outside the mask cannot be hit
    [InlineData(50f, 50f, "Panel")]
    [InlineData(300f, 300f, null)]
    public void TopmostTargetInsideMasks(float x, float y, string? expected)
    {
        var (ui, _, _, _) = Build();
        using (ui) Assert.Equal(expected, ui.Ui.Raycast(new Vector2(x, y))?.Name);
    }

    [Fact]
    public void CanvasGroupsAndRaycastFlagsLetThePointerThrough()
    {
        var (ui, panel, window, item) = Build();
        using (ui)
        {
            // Inside the panel, the window and the item at once, so each change below uncovers the
            // next one down.
            var p = new Vector2(175, 175);
            item.GetComponent<Image>()!.RaycastTarget = false;
            Assert.Equal("Window", ui.Ui.Raycast(p)?.Name);

            window.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            Assert.Equal("Panel", ui.Ui.Raycast(p)?.Name);

            // Deactivating the panel takes its children with it, and the canvas itself is no
            // target, so nothing is left to hit.
            panel.SetActive(false);
            Assert.Null(ui.Ui.Raycast(p));
        }
    }

    [Fact]
    public void HigherSortOrderIsHitFirstAndScaleWidensTheTarget()
    {
        using var ui = new UiFixture();
        ui.Box("Low", null, 0, 0, 100, 100);
        var over = ui.Engine.CreateObject("Over");
        over.AddComponent<Canvas>().SortOrder = 1;
        var high = ui.Box("High", over, 0, 0, 50, 50);

        Assert.Equal("High", ui.Ui.Raycast(new Vector2(40, 40))?.Name);
        Assert.Equal("Low", ui.Ui.Raycast(new Vector2(80, 80))?.Name);

        // The box grows from its lower left corner to 0..100, so (80, 80), which went to "Low"
        // before, now lies inside it.
        high.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal("High", ui.Ui.Raycast(new Vector2(80, 80))?.Name);

        over.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal("Low", ui.Ui.Raycast(new Vector2(40, 40))?.Name);
    }

    [Fact]
    public void TryGetScreenCenterFindsANamedElement()
    {
        using var ui = new UiFixture();
        ui.Box("Next", null, 100, 100, 60, 20);
        Assert.True(ui.Ui.TryGetScreenCenter("Canvas/Next", out var c));
        // Half the size is added to the corner: 100 + 60 / 2 = 130 and 100 + 20 / 2 = 110.
        Assert.Equal(new Vector2(130, 110), c);
        Assert.False(ui.Ui.TryGetScreenCenter("Missing", out _));
    }

    // Panel 0..200 under Small 100..110 (centre 105, 105); the pointer comes from the right at y 105.
    [Theory]
    [InlineData(true, true, 126f, "Small")]   // a control answers within half a finger's width (22 px) of its centre
    [InlineData(true, true, 128f, "Panel")]   // and no further
    [InlineData(false, true, 126f, "Panel")]  // a picture that is no control only where it is drawn
    [InlineData(true, false, 126f, "Panel")]  // a control that does not answer is not grown either
    public void ASmallControlAnswersOverAFingersWidthRoundItsCentre(bool control, bool interactable, float x, string expected)
    {
        using var ui = new UiFixture();
        ui.Box("Panel", null, 0, 0, 200, 200);
        var small = ui.Box("Small", null, 100, 100, 10, 10).SceneObject;
        if (control) small.AddComponent<Button>().Interactable = interactable;
        Assert.Equal(expected, ui.Ui.Raycast(new Vector2(x, 105))?.Name);
        Assert.Equal("Small", ui.Ui.Raycast(new Vector2(105, 105))?.Name);
    }
}
