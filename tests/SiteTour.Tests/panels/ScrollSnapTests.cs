/*
 * Checks ScrollSnap, which turns a horizontal scroll view into pages: opening and closing, moving
 * by button, drag or jump, and the dots that show the page. Carousel builds the scroll view,
 * scrollbar, buttons and dots by hand and runs a first frame, so tests start with a closed
 * carousel on page 0. The position is read from the scrollbar's value, and RestOf gives the value
 * expected for a page. Tests call the methods of ScrollSnap directly and then run frames, since a
 * move between pages is eased over time.
 */
using System.Numerics;
using SiteTour.App.Freeview;
using SiteTour.App.Panels;
using SiteTour.Platform.Render;
using SiteTour.Platform.Core;
using SiteTour.Platform.UI;
using SiteTour.Tests.UI;

namespace SiteTour.Tests.Panels;

public class ScrollSnapTests
{
    /// <summary>
    /// A 400 × 200 carousel frame with the scroll view filling it, content of <c>pages</c> pages 400
    /// wide (centred pivots), a horizontal scrollbar, previous/next buttons in a navigation bar and a
    /// "Pagination" row holding one dot.
    /// </summary>
    internal sealed class Carousel : IDisposable
    {
        /// <summary>
        /// The objects are built before ScrollSnap is added, and its fields are set before the
        /// first frame, so that it starts with its content, buttons and bar in place.
        /// </summary>
        public Carousel(int pages = 5, bool withTouchCamera = false)
        {
            Ui.Engine.Types.Register(SiteTour.App.AppTypes.Assembly);
            if (withTouchCamera)
            {
                var camera = Ui.Engine.CreateObject("Main Camera");
                camera.Tag = "MainCamera";
                Camera = camera.AddComponent<Camera>();
                Touch = camera.AddComponent<TouchCamera>();
            }
            var frame = Ui.Box("CarouselPanel", null, 0, 100, 400, 200, image: false);
            View = Ui.Box("carousel", frame.SceneObject, 0, 0, 400, 200);
            // The view starts a fifth of the way up the frame: 40 of its 200 units stay free below
            // for the bar, and the remaining 160 match the height of a page.
            View.AnchorMin = new Vector2(0, 0.2f);
            View.AnchorMax = Vector2.One;
            View.SizeDelta = Vector2.Zero;
            var scroll = View.SceneObject.AddComponent<ScrollRect>();
            scroll.Vertical = false;
            scroll.Inertia = false;
            // Five pages make the content 2000 wide. The view shows 400 of it, so the scrollbar's
            // 0 to 1 covers 1600 units.
            Content = Ui.Box("Content", View.SceneObject, 0, 0, 400 * pages, 160, image: false);
            for (int i = 0; i < pages; i++)
            {
                var page = Ui.Box("Slide" + i, Content.SceneObject, 0, 0, 400, 160);
                page.Pivot = new Vector2(0.5f, 0.5f);
                // With the pivot in the middle, a page's position is its centre: page 1 is at 600
                // and covers 400 to 800.
                page.AnchoredPosition = new Vector2(400 * i + 200, 80);
            }
            scroll.Content = Content;
            var barObject = Ui.Box("Bar", null, 0, 0, 400, 20);
            Bar = barObject.SceneObject.AddComponent<Scrollbar>();
            Bar.HandleRect = Ui.Box("Handle", barObject.SceneObject, 0, 0, 0, 0);
            scroll.HorizontalScrollbar = Bar;
            Nav = Ui.Engine.CreateObject("Nav", frame.SceneObject);
            Prev = Ui.Engine.CreateObject("Prev", Nav);
            Next = Ui.Engine.CreateObject("Next", Nav);
            // ScrollSnap gets no reference to this row, so the name has to stay as it is.
            Dots = Ui.Box("Pagination", null, 0, 0, 100, 10, image: false).SceneObject;
            Ui.Box("Dot", Dots, 0, 0, 10, 10);
            Snap = View.SceneObject.AddComponent<ScrollSnap>();
            Snap.scrollContent = Content.SceneObject;
            Snap.prevButton = Prev;
            Snap.nextButton = Next;
            Snap.navContainer = Nav;
            Ui.Run();
        }

        public UiFixture Ui { get; } = new();
        public RectTransform View { get; }
        public RectTransform Content { get; }
        public Scrollbar Bar { get; }
        public SceneObject Nav { get; }
        public SceneObject Prev { get; }
        public SceneObject Next { get; }
        public SceneObject Dots { get; }
        public ScrollSnap Snap { get; }
        public Camera? Camera { get; }
        public TouchCamera? Touch { get; }

        /// <summary>Where page i rests: its left edge a 20-unit margin in, within the scrollbar's 0..1.</summary>
        public float RestOf(int page) => System.Math.Clamp((400f * page - 20f) / (Content.Rect.Width - 400f), 0f, 1f);

        public float[] DotAlphas => Dots.Children.Select(d => d.GetComponent<Image>()!.Color.A).ToArray();

        /// <summary>
        /// Forty frames are two thirds of a second, longer than the half second a move takes.
        /// </summary>
        public void Settle() => Ui.Run(40);

        public void Dispose() => Ui.Dispose();
    }

    [Theory]
    [InlineData(1, 1, 2, true, true)]
    [InlineData(4, 1, 4, true, false)]  // past the last page: stays, next button hidden
    [InlineData(0, -1, 0, false, true)] // before the first: stays, previous button hidden
    [InlineData(2, 7, 4, true, false)]  // several pages at once clamp
    [InlineData(2, -7, 0, false, true)]
    public void GoSlideMovesClampedPagesAndEasesThereInHalfASecond(int from, int direction, int expected, bool prevShown, bool nextShown)
    {
        using var c = new Carousel();
        c.Snap.Show();
        // Reaches the starting page by single steps from page 0, where Show opens.
        for (int i = 0; i < from; i++) c.Snap.GoSlide(1);
        c.Settle();
        // Read after settling, so that the half-way value below is measured from a bar at rest.
        float start = c.Bar.Value;

        c.Snap.GoSlide(direction);
        Assert.Equal(expected, c.Snap.index);
        Assert.Equal(prevShown, c.Prev.ActiveSelf);
        Assert.Equal(nextShown, c.Next.ActiveSelf);
        // The last line logged is the page after clamping, not the one asked for.
        Assert.Equal(expected.ToString(), c.Ui.Engine.Log.Lines[^1]);
        c.Ui.Run(15); // a quarter second: half way
        // From page 1 to page 2 the bar goes from 380 / 1600 = 0.2375 to 780 / 1600 = 0.4875, so
        // half way it is at 0.3625.
        Assert.Equal(start + (c.RestOf(expected) - start) * 0.5f, c.Bar.Value, 2);
        // 31 frames in all, one more than the half second needs.
        c.Ui.Run(16);
        Assert.Equal(c.RestOf(expected), c.Bar.Value, 4);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i == expected ? 1f : 100f / 255f), c.DotAlphas);
    }

    [Theory]
    [InlineData(10, 1)]  // exactly ten units keeps the page
    [InlineData(-10, 1)]
    [InlineData(11, 2)]  // content dragged left: next page
    [InlineData(-11, 0)]
    public void ADragChangesThePageOnlyPastTenUnits(float dragged, int expected)
    {
        using var c = new Carousel();
        c.Snap.Show();
        c.Snap.GoSlide(1);
        c.Settle();

        // The pointer moves 30 units so that the scroll view takes it for a drag; how far the
        // content followed does not matter, as it is placed by hand below.
        c.Ui.Down(new Vector2(200, 200));
        c.Ui.MoveTo(new Vector2(170, 200));
        Assert.True(c.Snap.isDragging);
        // Place the content exactly, whatever the scroll view made of the pointer so far.
        var content = c.Content.SceneObject.Transform;
        // The drag is measured from dragVector. With dragged at 11 the content ends 11 units to
        // the left of it, past the limit, and the release goes from page 1 to page 2.
        content.Position = content.Position with { X = c.Snap.dragVector - dragged };
        c.Ui.Up(new Vector2(170, 200));

        Assert.False(c.Snap.isDragging);
        Assert.Equal(expected, c.Snap.index);
        c.Settle();
        Assert.Equal(c.RestOf(expected), c.Bar.Value, 4);
    }

    /// <summary>
    /// Goes through the open and closed states in turn on one carousel: Show and Jump choose a page
    /// only when it is closed, and Hide leaves the page as it was.
    /// </summary>
    [Fact]
    public void ShowOpensAtTheFirstPageAtOnceJumpKeepsTheBarAndWhileOpenChangesNothing()
    {
        using var c = new Carousel();
        Assert.False(c.Prev.ActiveSelf); // hidden at start
        c.Snap.Show();
        c.Snap.GoSlide(3);
        c.Settle();
        c.Snap.Hide();
        Assert.False(c.Snap.CheckOpen());
        Assert.Equal(3, c.Snap.index); // hiding keeps the page

        c.Snap.Show();
        c.Ui.Run();
        Assert.True(c.Snap.CheckOpen());
        Assert.Equal(0, c.Snap.index);
        Assert.Equal(c.RestOf(0), c.Bar.Value, 4); // placed in one frame, no easing
        Assert.False(c.Prev.ActiveSelf); // the first page has no Previous
        Assert.True(c.Nav.ActiveSelf);

        // Kept to show that neither Jump nor a second Show takes away the room below the view.
        var roomForBar = c.View.AnchorMin;
        c.Snap.Jump(2);
        c.Ui.Run();
        Assert.True(c.Nav.ActiveSelf);
        Assert.Equal(roomForBar, c.View.AnchorMin);
        Assert.Equal(0, c.Snap.index);                 // already open: no page change
        Assert.Equal(c.RestOf(0), c.Bar.Value, 4);

        // Closed first, because the same call had no effect while the carousel was open.
        c.Snap.Hide();
        c.Snap.Jump(3);
        c.Ui.Run();
        Assert.Equal(3, c.Snap.index);
        Assert.Equal(c.RestOf(3), c.Bar.Value, 4);
        Assert.Contains("3", c.Ui.Engine.Log.Lines);
        Assert.True(c.Nav.ActiveSelf);                 // a page opened from a marker has its Previous and Next
        c.Snap.Show();
        Assert.Equal(roomForBar, c.View.AnchorMin);
    }

    /// <summary>
    /// Page 9 of three becomes index 2, whose rest is 780 / 800 = 0.975.
    /// </summary>
    [Fact]
    public void JumpPastThePagesOpensTheLastOne()
    {
        using var c = new Carousel(pages: 3);
        c.Snap.Jump(9);
        c.Ui.Run();
        Assert.Equal(2, c.Snap.index);
        Assert.Equal(c.RestOf(2), c.Bar.Value, 4);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void WhileDraggingOrReadingTheScrollerNeverWritesThePosition(bool dragging, bool reading)
    {
        using var c = new Carousel();
        c.Snap.Show();
        c.Snap.GoSlide(2);
        // Marks a drag without any pointer, so nothing but the scroller itself could move the bar.
        if (dragging) c.Snap.StartSnap();
        c.Snap.ActivateReader(reading);
        // Well away from page 2's rest at 0.4875, so a single frame of easing would show in the
        // value.
        c.Bar.Value = 0.77f;
        c.Settle();
        Assert.Equal(0.77f, c.Bar.Value, 4);

        // Both holds are released in both rows, and the bar then eases back to page 2, which
        // neither hold has changed.
        c.Snap.EndSnap();
        c.Snap.ActivateReader(false);
        c.Settle();
        Assert.Equal(c.RestOf(2), c.Bar.Value, 4);
    }

    /// <summary>
    /// The row is authored with one dot: a single page keeps it, and four pages need three more.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void OneDotPerPageTheFirstOpaque(int pages)
    {
        using var c = new Carousel(pages);
        Assert.Equal(Enumerable.Range(0, pages).Select(i => i == 0 ? 1f : 100f / 255f), c.DotAlphas);
        // The added dots must lie in the same plane as the authored one.
        Assert.All(c.Dots.Children, d => Assert.Equal(0f, d.Transform.LocalPosition.Z));
    }
}
