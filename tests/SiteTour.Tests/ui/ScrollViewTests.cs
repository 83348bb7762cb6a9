/*
 * Checks scroll views, scrollbars and sliders by driving them through real frames with a scripted
 * mouse. Build sets up a horizontal scroll view with a linked scrollbar, and the tests then drag,
 * turn the wheel or assign values and compare the content's position with the bar. The content's x
 * runs from 0 at the left end to −800 at the right end, the normalised position from 0 to 1. The
 * slider tests need no scroll view and make their own fixture.
 */
using System.Numerics;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.UI;

/// <summary>A scroll view that refuses every content movement while <see cref="Frozen"/> is set.</summary>
public sealed class FreezableScrollRect : ScrollRect
{
    /// <summary>
    /// Can be switched during a test, so the same view is first seen refusing movement and then
    /// accepting it.
    /// </summary>
    public bool Frozen;

    /// <summary>
    /// Dropping the call to the base leaves the content at its last position. The test below relies
    /// on drags, the scrollbar, the normalised position and the per-frame update ending up here.
    /// </summary>
    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (!Frozen) base.SetContentAnchoredPosition(position);
    }
}

public class ScrollViewTests
{
    /// <summary>A 400 × 200 viewport with 1200-wide content (hidden width 800) and a horizontal scrollbar.</summary>
    private static (UiFixture Ui, T Scroll, RectTransform Content, Scrollbar Bar) Build<T>(ScrollMovementType movement = ScrollMovementType.Elastic) where T : ScrollRect, new()
    {
        // The fixture is handed to the caller, who has to dispose it. That is why the tests wrap
        // it in a using block.
        var ui = new UiFixture();
        var view = ui.Box("View", null, 0, 100, 400, 200);
        var scroll = view.SceneObject.AddComponent<T>();
        scroll.Vertical = false;
        scroll.MovementType = movement;
        var content = ui.Box("Content", view.SceneObject, 0, 0, 1200, 200, image: false);
        scroll.Content = content;
        var barObject = ui.Box("Bar", null, 0, 0, 400, 20);
        var bar = barObject.SceneObject.AddComponent<Scrollbar>();
        var handle = ui.Box("Handle", barObject.SceneObject, 0, 0, 0, 0);
        bar.HandleRect = handle;
        scroll.HorizontalScrollbar = bar;
        // One frame lets the view and its scrollbar take up the new setup before a test reads or
        // moves them.
        ui.Run();
        return (ui, scroll, content, bar);
    }

    [Fact]
    public void ScrollbarValueRoundTripsTheNormalisedPosition()
    {
        var (ui, scroll, content, bar) = Build<ScrollRect>();
        using (ui)
        {
            bar.Value = 0.5f;
            // Half of the hidden width: 0.5 × 800 = 400, negative because the content moves left
            // to show what lies to the right.
            Assert.Equal(-400f, content.AnchoredPosition.X, 3);
            Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 5);

            scroll.HorizontalNormalizedPosition = 1f;
            // The bar is read after a frame, in which the view passes its new position on to it.
            ui.Run();
            Assert.Equal(-800f, content.AnchoredPosition.X, 3);
            Assert.Equal(1f, bar.Value);
            // The handle's share of the bar is the visible share of the content, 400 / 1200.
            Assert.Equal(1f / 3f, bar.Size, 5);

            // Values outside 0 to 1 are clamped when assigned, so −2 puts the content back at 0
            // and not at +1600.
            bar.Value = 7f;
            Assert.Equal(1f, bar.Value);
            bar.Value = -2f;
            Assert.Equal(0f, bar.Value);
            Assert.Equal(0f, content.AnchoredPosition.X, 3);
        }
    }

    [Fact]
    public void ElasticContentSpringsBackAndTheScrollbarStaysWithinRange()
    {
        var (ui, scroll, content, bar) = Build<ScrollRect>();
        using (ui)
        {
            // Pull the content right, past its left edge.
            ui.Down(new Vector2(100, 200));
            ui.MoveTo(new Vector2(150, 200));
            ui.MoveTo(new Vector2(300, 200));
            Assert.True(content.AnchoredPosition.X > 0f);
            // 150 is the length of the last pointer step alone, from 150 to 300. Content that
            // followed the pointer one to one would reach at least that.
            Assert.True(content.AnchoredPosition.X < 150f, "elastic pull gives less than the pointer moved");
            Assert.InRange(bar.Value, 0f, 1f);
            ui.Up(new Vector2(300, 200));

            // Sixty frames are one second. The velocity has to be exactly zero by then, not merely
            // small.
            ui.Run(60);
            Assert.Equal(0f, content.AnchoredPosition.X, 1);
            Assert.Equal(Vector2.Zero, scroll.Velocity);
            Assert.Equal(0f, bar.Value);
        }
    }

    [Fact]
    public void InertiaCarriesTheContentOnAndSettles()
    {
        var (ui, scroll, content, _) = Build<ScrollRect>(ScrollMovementType.Clamped);
        using (ui)
        {
            ui.Down(new Vector2(350, 200));
            // Four steps of 30 to the left, one per frame, give the view a speed to carry on with
            // at release.
            for (int i = 1; i <= 4; i++) ui.MoveTo(new Vector2(350 - 30 * i, 200));
            ui.Up(new Vector2(230, 200));
            float atRelease = content.AnchoredPosition.X;
            Assert.True(scroll.Velocity.X < 0f);

            ui.Run(5);
            Assert.True(content.AnchoredPosition.X < atRelease, "the content keeps moving after release");
            ui.Run(600);
            float settled = content.AnchoredPosition.X;
            Assert.Equal(Vector2.Zero, scroll.Velocity);
            Assert.InRange(settled, -800f, 0f);
            ui.Run(10);
            // Compared without a tolerance: content that has settled must not creep any further.
            Assert.Equal(settled, content.AnchoredPosition.X);
        }
    }

    [Fact]
    public void ClampedContentStopsAtItsEdges()
    {
        var (ui, _, content, _) = Build<ScrollRect>(ScrollMovementType.Clamped);
        using (ui)
        {
            ui.Drag(new Vector2(350, 200), new Vector2(0, 200));
            ui.Drag(new Vector2(390, 200), new Vector2(0, 200));
            // The third drag is needed because the first two move the pointer only 350 + 390 =
            // 740, less than the hidden 800.
            ui.Drag(new Vector2(390, 200), new Vector2(0, 200));
            ui.Run(120);
            Assert.Equal(-800f, content.AnchoredPosition.X, 3);
        }
    }

    [Fact]
    public void TheWheelOverTheViewScrollsItAndStopsAtTheEdges()
    {
        var (ui, scroll, content, _) = Build<ScrollRect>();
        using (ui)
        {
            void Wheel(Vector2 at, float notches)
            {
                ui.Mouse.Next(m => { m.MouseMove(at); m.Wheel(notches); });
                ui.Run();
            }
            var over = new Vector2(200, 200);

            // Towards the user: what lies to the right comes into view.
            Wheel(over, -2);
            Assert.Equal(-2 * scroll.ScrollSensitivity, content.AnchoredPosition.X, 3);
            // Five notches back from −2 would end beyond the left edge. The wheel stops at 0 even
            // though this view is elastic, without overshooting.
            Wheel(over, 5);
            Assert.Equal(0f, content.AnchoredPosition.X, 3);
            Wheel(over, -100);
            Assert.Equal(-800f, content.AnchoredPosition.X, 3);

            // Outside the view the wheel is not the view's.
            Wheel(new Vector2(600, 500), 3);
            Assert.Equal(-800f, content.AnchoredPosition.X, 3);

            // A view that scrolls up and down moves its content up for a turn towards the user.
            scroll.Vertical = true;
            scroll.Horizontal = false;
            content.SizeDelta = new Vector2(400, 600);
            // Content 600 high in a view 200 high, both measured from the lower edge: 200 − 600 =
            // −400.
            content.AnchoredPosition = new Vector2(0, -400); // its top at the view's top
            ui.Run();
            Wheel(over, -1);
            Assert.Equal(-400f + scroll.ScrollSensitivity, content.AnchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void ARefusedContentStepLeavesTheContentWhereItIs()
    {
        var (ui, scroll, content, bar) = Build<FreezableScrollRect>();
        using (ui)
        {
            scroll.Frozen = true;
            ui.Drag(new Vector2(350, 200), new Vector2(100, 200));
            bar.Value = 0.5f;
            scroll.HorizontalNormalizedPosition = 1f;
            ui.Run(30);
            // No tolerance here: not even a small part of a refused step may get through.
            Assert.Equal(0f, content.AnchoredPosition.X);

            scroll.Frozen = false;
            scroll.HorizontalNormalizedPosition = 0.25f;
            // 0.25 × 800 = 200, so the earlier refused requests have left nothing behind that is
            // applied later.
            Assert.Equal(-200f, content.AnchoredPosition.X, 3);
        }
    }

    /// <summary>
    /// Covers values above, below and inside the range, rounding to the nearest whole number on
    /// both sides of a half, and a range that does not contain 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -0.5f, 0f)]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(-5f, 5f, true, 2.4f, 2f)]
    [InlineData(-5f, 5f, true, 2.6f, 3f)]
    [InlineData(10f, 20f, false, 0f, 10f)]
    public void SliderClampsAssignedValues(float min, float max, bool whole, float assigned, float expected)
    {
        using var ui = new UiFixture();
        var slider = ui.Box("Slider", null, 0, 0, 200, 20).SceneObject.AddComponent<Slider>();
        // The range and the whole-number rule come first, so that the assignment of Value is what
        // gets clamped and rounded.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = assigned;
        Assert.Equal(expected, slider.Value, 5);
    }

    [Fact]
    public void SliderFollowsThePointerAndMovesItsFillAndHandle()
    {
        using var ui = new UiFixture();
        var track = ui.Box("Slider", null, 100, 0, 200, 20);
        var slider = track.SceneObject.AddComponent<Slider>();
        var fill = ui.Box("Fill", track.SceneObject, 0, 0, 0, 0);
        var handle = ui.Box("Handle", track.SceneObject, 0, 0, 10, 0);
        handle.Pivot = new Vector2(0.5f, 0.5f);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        ui.Down(new Vector2(150, 10));
        // The track starts at x 100 and is 200 wide: (150 − 100) / 200 = 0.25.
        Assert.Equal(0.25f, slider.Value, 5);
        ui.MoveTo(new Vector2(250, 10));
        // The pointer is 100 past the track's end. The raw value of 1.5 is clamped to 1.
        ui.MoveTo(new Vector2(400, 10));
        ui.Up(new Vector2(400, 10));

        Assert.Equal(1f, slider.Value);
        // The release at the same point changes nothing and so adds no fourth entry.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, seen);
        Assert.Equal(200f, fill.ScreenRect.Width, 3);
        Assert.Equal(300f, handle.ScreenCenter.X, 3);
        // The fill still follows to half of 200, but the subscriber is not called.
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(3, seen.Count);
        Assert.Equal(100f, fill.ScreenRect.Width, 3);
    }
}
