/*
 * Sends scripted mouse and finger input through the engine and checks which element receives the
 * press, release, click or drag that follows. Most checks read the list kept by a PointerRecorder;
 * others look at a button's state, a scroll view's content or the log. The fixture's Down, MoveTo
 * and Up queue one frame of input and run it at once, while input queued directly through
 * Mouse.Next waits until a test runs the frames itself.
 */
using System.Numerics;
using SiteTour.Platform.Core;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;
using SiteTour.Platform.Engine;

namespace SiteTour.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// The distance is measured in a straight line from the press, and ten itself counts as a drag:
    /// 6 and 8 give exactly 10, 6 and 7 give about 9.2.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, false)]
    [InlineData(10f, 0f, true)]
    [InlineData(6f, 8f, true)]   // 10 pixels along a diagonal
    [InlineData(6f, 7f, false)]
    public void PointerUpCarriesTheDragFlagFromTenPixels(float dx, float dy, bool dragging)
    {
        using var ui = new UiFixture();
        var picture = ui.Box("Picture", null, 100, 100, 200, 200).SceneObject.AddComponent<PointerRecorder>();
        var from = new Vector2(150, 150);

        ui.Down(from);
        // Each offset stays inside the picture, so the release lands on the pressed element and
        // the distance alone decides whether a click follows.
        ui.MoveTo(from + new Vector2(dx, dy));
        ui.Up(from + new Vector2(dx, dy));

        Assert.Equal(dragging, picture.LastUpDragging);
        Assert.Equal(dragging ? new[] { "down", "up" } : new[] { "down", "up", "click" }, picture.Moments);
    }

    [Theory]
    [InlineData(false)] // press, release and the move away all arrive in one frame
    [InlineData(true)]  // the press in one frame, the release and the move away in the next
    public void AQuickClickWhosePointerLeavesAtOnceStillClicks(bool pressInItsOwnFrame)
    {
        using var ui = new UiFixture();
        var button = ui.Box("Button", null, 100, 100, 200, 60).SceneObject.AddComponent<PointerRecorder>();
        var on = new Vector2(150, 130);
        var away = new Vector2(600, 500);

        if (pressInItsOwnFrame)
        {
            ui.Down(on);
            // Only queued here; the frame is played by the Run below.
            ui.Mouse.Next(w => { w.MouseButton(0, false); w.MouseMove(away); });
        }
        else ui.Mouse.Next(w => { w.MouseMove(on); w.MouseButton(0, true); w.MouseButton(0, false); w.MouseMove(away); });
        // One frame plays the queued input. The other two give a late or doubled event time to
        // show up.
        ui.Run(3);

        // The release happened over the button, so it is a click, although the pointer's last
        // position in that frame is far outside.
        Assert.Equal(new[] { "down", "up", "click" }, button.Moments);
    }

    [Fact]
    public void ADragThatEndsOnTheSameElementIsNoClick()
    {
        using var ui = new UiFixture();
        var picture = ui.Box("Picture", null, 100, 100, 200, 200).SceneObject.AddComponent<PointerRecorder>();

        // The drag covers 100 pixels in four steps of 25 and stays on the picture, so the missing
        // click can only come from the distance.
        ui.Drag(new Vector2(150, 150), new Vector2(250, 150));
        ui.Drag(new Vector2(250, 150), new Vector2(150, 150));

        Assert.Equal(new[] { "down", "up", "down", "up" }, picture.Moments);
    }

    [Fact]
    public void ReleaseElsewhereGoesToThePressedElementWithoutAClick()
    {
        using var ui = new UiFixture();
        var a = ui.Box("A", null, 0, 0, 100, 100).SceneObject.AddComponent<PointerRecorder>();
        var b = ui.Box("B", null, 200, 0, 100, 100).SceneObject.AddComponent<PointerRecorder>();

        ui.Down(new Vector2(50, 50));
        // The press belongs to A, so A gets the release although the pointer is now over B, and B
        // hears nothing at all.
        ui.Up(new Vector2(250, 50));

        Assert.Equal(new[] { "down", "up" }, a.Moments);
        Assert.Empty(b.Moments);
    }

    [Fact]
    public void PressOnALabelReachesTheButtonAboveIt()
    {
        using var ui = new UiFixture();
        var button = ui.Box("Button", null, 0, 0, 100, 40).SceneObject.AddComponent<Button>();
        // The label covers the button completely and lies on top, so the press meets the text
        // first and has to be passed up to its parent.
        var label = ui.Box("Label", button.SceneObject, 0, 0, 100, 40, image: false).SceneObject.AddComponent<Text>();
        label.Text = "Next";
        int clicks = 0;
        button.Clicked += () => clicks++;

        ui.Down(new Vector2(50, 20));
        ui.Up(new Vector2(50, 20));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragsGoToTheNearestAncestorThatTakesThem()
    {
        using var ui = new UiFixture();
        var (content, slide) = SideScroller(ui);
        ui.Run();

        // The steps are 37.5 pixels long, so the first one already passes the ten-pixel limit and
        // starts the drag.
        ui.Drag(new Vector2(300, 100), new Vector2(150, 100));

        // The scroll view takes the drag, but the slide still gets its down and up, with the drag
        // flag set and no click.
        Assert.Equal(new[] { "down", "up" }, slide.Moments);
        Assert.True(slide.LastUpDragging);
        // The content followed the pointer from where the drag began (the first step, at x 262.5) to 150.
        Assert.Equal(-112.5f, content.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// A pinch over a scroll view is no swipe: once a second finger lands on the view the content stops
    /// following and nothing is clicked. A second finger elsewhere (one steering the look while the other
    /// drags) leaves the drag alone.
    /// </summary>
    [Theory]
    [InlineData("shift", 0f)]          // the emulated pinch: both fingers land at once
    [InlineData("on the view", -30f)]  // the drag began at 280 and had reached 250 when the second finger landed
    [InlineData("elsewhere", -130f)]
    public void ASecondFingerOnTheDraggedViewMakesItAPinch(string second, float contentX)
    {
        using var ui = new UiFixture();
        ui.Engine.Input.MultiTouchEnabled = true;
        var (content, slide) = SideScroller(ui);
        ui.Run();

        if (second == "shift")
        {
            // Shift is never released, so it is held for the whole of the drag that follows.
            ui.Mouse.Next(w => w.KeyChange(Key.LeftShift, true));
            ui.Drag(new Vector2(300, 100), new Vector2(150, 100));
        }
        else
        {
            // The view covers 0 to 400 by 0 to 200: the first point lies on it, the second well
            // outside.
            var other = second == "on the view" ? new Vector2(100, 100) : new Vector2(600, 500);
            // Only queues a frame, it does not run one. The six calls below are played together by
            // Run(6), one per frame.
            void Finger(float x, bool down = true, bool secondDown = false) =>
                ui.Mouse.Next(w => { w.Finger(0, new Vector2(x, 100), down); if (secondDown) w.Finger(1, other, true); });
            Finger(300);
            Finger(280);
            Finger(250);
            // The second finger lands in the same frame that moves the first to 200. On the view
            // this step no longer counts and the content stays at 250 - 280 = -30; elsewhere the
            // drag goes on to 150 - 280 = -130.
            Finger(200, secondDown: true);
            Finger(150);
            Finger(150, down: false);
            ui.Run(6);
        }
        ui.Run(2);

        Assert.Equal(contentX, content.AnchoredPosition.X, 3);
        Assert.DoesNotContain("click", slide.Moments);
    }

    [Fact]
    public void PointerOverTheInterfaceIsTakenAndAThrowingHandlerIsLogged()
    {
        using var ui = new UiFixture();
        ui.Box("Thrower", null, 0, 0, 100, 100).SceneObject.AddComponent<Thrower>();
        ui.Mouse.Next(w => w.MouseMove(new Vector2(500, 500)));
        ui.Run();
        // The pointer rests on empty screen, so the interface does not claim it.
        Assert.False(ui.Ui.DispatchPointer());

        ui.Down(new Vector2(50, 50));
        Assert.True(ui.Ui.DispatchPointer());
        // The exception must not stop the frame. Its log line names the object, the handler and
        // the message, so the faulty component can be found.
        Assert.Contains(ui.Engine.Log.Lines, l => l.Contains("Thrower") && l.Contains("OnPointerDown") && l.Contains("boom"));
    }

    [Fact]
    public void ButtonTintFollowsHoverPressAndCanvasGroups()
    {
        using var ui = new UiFixture();
        var box = ui.Box("Button", null, 0, 0, 100, 40);
        var button = box.SceneObject.AddComponent<Button>();
        // Without a fade the tint reaches its final colour at once, so colours can be compared
        // straight after a single frame.
        button.FadeDuration = 0f;
        var image = box.SceneObject.GetComponent<Image>()!;
        var p = new Vector2(50, 20);

        // The button covers the screen's lower-left corner, so the pointer is first moved well
        // away to make the normal state certain.
        ui.MoveTo(new Vector2(500, 500));
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        ui.MoveTo(p);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.HighlightedColor, image.TintColor);
        ui.Down(p);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.Up(p);

        int clicks = 0;
        button.Clicked += () => clicks++;
        // The group sits on the button's own object and switches it off while the button's own
        // setting is left alone.
        box.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Down(p);
        ui.Up(p);
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.DisabledColor, image.TintColor);
    }

    public sealed class Thrower : SiteTour.Platform.Engine.Behaviour
    {
        /// <summary>
        /// Throws on each press, to stand for a component whose handler fails.
        /// </summary>
        protected internal override void OnPointerDown(PointerEvent e) => throw new InvalidOperationException("boom");
    }

    /// <summary>A 400-wide view that scrolls its 1200-wide content sideways, with a slide under the pointer that records what reaches it.</summary>
    private static (RectTransform Content, PointerRecorder Slide) SideScroller(UiFixture ui)
    {
        var view = ui.Box("View", null, 0, 0, 400, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        // Without inertia the content stops with the pointer, so its final x equals the distance
        // dragged.
        scroll.Inertia = false;
        var content = ui.Box("Content", view.SceneObject, 0, 0, 1200, 200, image: false);
        scroll.Content = content;
        // The slide is a child of the content, so a drag that starts on it climbs from slide to
        // content to the view, where the ScrollRect takes it.
        return (content, ui.Box("Slide", content.SceneObject, 0, 0, 400, 200).SceneObject.AddComponent<PointerRecorder>());
    }
}
