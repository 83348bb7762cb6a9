using System.Numerics;
using SiteTour.App.Panels;
using SiteTour.Platform.UI;
using SiteTour.Tests.UI;

namespace SiteTour.Tests.Panels;

public class PinchableScrollRectTests
{
    /// <summary>
    /// A frame filling the lower left of the 800 × 600 screen, the pinch-zoom view centred in it at the
    /// picture's size with the frame as its viewport, and the picture as its content, filling the view.
    /// </summary>
    private sealed class PictureView : IDisposable
    {
        public PictureView(float pictureWidth = 400, float pictureHeight = 300, float frameWidth = 800, float frameHeight = 600,
            ScrollMovementType movement = ScrollMovementType.Elastic)
        {
            Ui.Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
            Frame = Ui.Box("Frame", null, 0, 0, frameWidth, frameHeight);
            var view = Ui.Engine.CreateObject("ImageScroll", Frame.SceneObject);
            var viewRect = view.AddComponent<RectTransform>();
            viewRect.AnchorMin = viewRect.AnchorMax = new Vector2(0.5f, 0.5f);
            viewRect.SizeDelta = new Vector2(pictureWidth, pictureHeight);
            var picture = Ui.Engine.CreateObject("Picture", view);
            Content = picture.AddComponent<RectTransform>();
            Content.AnchorMin = Vector2.Zero;
            Content.AnchorMax = Vector2.One;
            Content.SizeDelta = Vector2.Zero;
            picture.AddComponent<Image>();
            Scroll = view.AddComponent<PinchableScrollRect>();
            Scroll.Content = Content;
            Scroll.Viewport = Frame;
            Scroll.Inertia = false;
            Scroll.MovementType = movement;
            Ui.Run();
        }

        public UiFixture Ui { get; } = new();
        public RectTransform Frame { get; }
        public RectTransform Content { get; }
        public PinchableScrollRect Scroll { get; }
        public float Zoom => Content.Transform.LocalScale.X;

        /// <summary>Where a point of the picture (in its units from its lower-left corner, so independent of the pivot) is on the screen.</summary>
        public Vector2 OnScreen(Vector2 fromCorner) => Vector2.Transform(fromCorner + Content.Rect.Min, Content.ToScreen);

        public Vector2 PictureUnitsOf(Vector2 screen)
        {
            Assert.True(Content.ScreenPointToLocalPoint(screen, out var local));
            return local - Content.Rect.Min;
        }

        /// <summary>Long enough for the eased scale to settle (the easing rate is 10 per second).</summary>
        public void Settle() => Ui.Run(90);

        public void Fingers(params (int Id, Vector2 At, bool Down)[] fingers)
        {
            Ui.Mouse.Next(w => { foreach (var f in fingers) w.Finger(f.Id, f.At, f.Down); });
            Ui.Run();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(400, 300, 800, 600, 2.0)]  // wider than tall: the width fits
    [InlineData(400, 300, 1000, 600, 2.0)] // a fit of 2.5 passes the highest zoom, which wins
    [InlineData(300, 400, 800, 600, 1.5)]  // taller than wide: the height fits
    public void ResetScaleFitsThePictureToItsFrameATenthOfASecondLater(float w, float h, float frameW, float frameH, float expected)
    {
        using var view = new PictureView(w, h, frameW, frameH);
        view.Scroll.ResetScale();
        view.Ui.Run(5);
        Assert.Equal(1f, view.Zoom);
        Assert.DoesNotContain(view.Ui.Engine.Log.Lines, l => l.StartsWith("PINCH UP", StringComparison.Ordinal));

        view.Settle();
        Assert.Equal(expected, view.Zoom, 2);
        // Settled for good: the clamp does not swing between the crossed limits.
        view.Ui.Run(30);
        Assert.Equal(expected, view.Zoom, 2);
        Assert.Contains($"PINCH UP (x:0.00, y:0.00, width:{frameW:0.00}, height:{frameH:0.00})", view.Ui.Engine.Log.Lines);

        // The fit is also the lowest zoom now: the wheel cannot shrink the picture below it.
        view.Ui.Mouse.Next(m => { m.MouseMove(new Vector2(400, 300)); m.Wheel(-3); });
        view.Settle();
        Assert.Equal(expected, view.Zoom, 2);
    }

    [Theory]
    [InlineData(1, 1.1)]
    [InlineData(-1, 0.9)]
    [InlineData(-20, 0.5)] // clamped to the lowest zoom
    public void TheWheelZoomsAboutThePointUnderTheMouse(float notches, float expected)
    {
        // Unrestricted, so that a picture smaller than its frame is not drawn back inside by the scroll view's edges.
        using var view = new PictureView(movement: ScrollMovementType.Unrestricted);
        var mouse = new Vector2(330, 260);
        var underMouse = view.PictureUnitsOf(mouse);
        view.Ui.Mouse.Next(m => { m.MouseMove(mouse); m.Wheel(notches); });
        view.Settle();

        Assert.Equal(expected, view.Zoom, 2);
        var now = view.OnScreen(underMouse);
        Assert.True(Vector2.Distance(now, mouse) < 0.5f, $"the point under the mouse moved to {now}");
    }

    [Fact]
    public void SpreadingTwoFingersZoomsByTheirDistanceRatioAboutTheirMidpoint()
    {
        using var view = new PictureView(movement: ScrollMovementType.Unrestricted);
        var mid = new Vector2(360, 320);
        var underFingers = view.PictureUnitsOf(mid);
        view.Fingers((0, mid - new Vector2(50, 0), true), (1, mid + new Vector2(50, 0), true));
        view.Fingers((0, mid - new Vector2(75, 0), true), (1, mid + new Vector2(75, 0), true));
        view.Settle();

        Assert.Equal(1.5f, view.Zoom, 2);
        Assert.True(Vector2.Distance(view.OnScreen(underFingers), mid) < 0.5f, "the point between the fingers moved");

        // Spreading far past the highest zoom stops there.
        view.Fingers((0, mid - new Vector2(300, 0), true), (1, mid + new Vector2(300, 0), true));
        view.Settle();
        Assert.Equal(2f, view.Zoom, 2);
    }

    [Fact]
    public void FingersThatBeginOnOnePointKeepTheZoomUntilTheyPart()
    {
        using var view = new PictureView();
        var p = new Vector2(400, 300);
        view.Fingers((0, p, true), (1, p, true));
        view.Fingers((0, p, true), (1, p, true));
        view.Settle();
        Assert.Equal(1f, view.Zoom);

        view.Fingers((0, p - new Vector2(20, 0), true), (1, p + new Vector2(20, 0), true));
        view.Fingers((0, p - new Vector2(30, 0), true), (1, p + new Vector2(30, 0), true));
        view.Settle();
        Assert.Equal(1.5f, view.Zoom, 2);
    }

    [Fact]
    public void AfterAPinchPanningStaysBlockedUntilEveryFingerIsUp()
    {
        using var view = new PictureView();
        view.Fingers((0, new Vector2(300, 300), true), (1, new Vector2(500, 300), true));
        view.Fingers((0, new Vector2(250, 300), true), (1, new Vector2(550, 300), true));
        view.Settle();
        var zoomed = view.Content.AnchoredPosition;

        // A third finger ends the pinch; two lift, and the one left drags: the picture stays.
        view.Fingers((2, new Vector2(400, 200), true));
        view.Fingers((0, new Vector2(250, 300), false), (1, new Vector2(550, 300), false));
        for (int i = 1; i <= 6; i++) view.Fingers((2, new Vector2(400 + 15 * i, 200), true));
        Assert.Equal(zoomed, view.Content.AnchoredPosition);
        view.Fingers((2, new Vector2(490, 200), false));
        view.Ui.Run(2);

        // Once every finger was up, one finger pans again.
        view.Fingers((0, new Vector2(400, 300), true));
        for (int i = 1; i <= 6; i++) view.Fingers((0, new Vector2(400 + 15 * i, 300), true));
        Assert.True(view.Content.AnchoredPosition.X > zoomed.X + 30, $"one finger did not pan: {view.Content.AnchoredPosition}");
    }
}
