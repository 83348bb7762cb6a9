/*
 * Runs the demo scenes from timed scripts of taps and key presses, then checks the state at chosen
 * moments. A script is handed to DemoScenes.Open; RunUntil moves the engine to a time between two
 * steps, so the asserts see what one step did before the next one changes it. Tests for both
 * scenes take the scene, the carousel's root and the starting step from CarouselScenes and build
 * their paths from that root. The log keeps its earlier lines, so a line found late in a test may
 * come from an earlier step.
 */
using SiteTour.App.Freeview;
using SiteTour.App.Panels;
using SiteTour.App.Tour;
using SiteTour.Platform.Animation;
using SiteTour.Platform.Math;
using SiteTour.Platform.UI;
using SiteTour.Tests.Tour;

namespace SiteTour.Tests.Panels;

/// <summary>The demo's carousel as a visitor uses it: Explore's articles, markers and finds, and the guided tour's pictures.</summary>
public class DemoCarouselTests
{
    /// <summary>
    /// Explore's path only: the guided tour keeps its carousel under "Articles Canvas", so tests
    /// that run on both scenes build the path from their root argument.
    /// </summary>
    private const string Carousel = "Panels Canvas/Interface/Carousel Panel/carousel";

    /// <summary>
    /// One engine goes through the whole visit, so each part starts from what the last left: the
    /// picture viewer and the carousel must both have closed, at 2.5 and 3.0, before the marker tap
    /// at 3.5 can open the carousel again.
    /// </summary>
    [Fact]
    public void ExploreOpensItsArticlesJumpsFromAMarkerAndShowsAFindInTheViewer()
    {
        using var engine = DemoScenes.Open("explore.scene.json", """
            [
              {"at": 0.5, "tap": "Panels Canvas/Interface/Articles"},
              {"at": 1.5, "tap": "Panels Canvas/Interface/Carousel Panel/carousel/Content/Slide 0/Picture"},
              {"at": 2.5, "tap": "Panels Canvas/Overlay/Close"},
              {"at": 3.0, "tap": "Panels Canvas/Interface/Carousel Panel/Close"},
              {"at": 3.5, "tap": "Chapel Marker"}
            ]
            """);
        // 0.9 seconds after the Articles tap and 0.1 before the picture tap: the carousel has had
        // time to open and nothing is enlarged yet.
        DemoScenes.RunUntil(engine, 1.4f);
        var snap = engine.Find(Carousel)!.GetComponent<ScrollSnap>()!;
        Assert.True(snap.CheckOpen());
        Assert.Equal("The Gatehouse", engine.Find(Carousel + "/Content/Slide 0/Title")!.GetComponent<TextLabel>()!.Text);
        // One dot for each page, Slide 0 to Slide 6.
        Assert.Equal(7, engine.Find("Pagination")!.Children.Count);
        // Open, it hides the scene behind it: no marker or model shows through its backing.
        var backing = engine.Ui.BuildDrawList().Items.Single(i => i.Source.Name == "Carousel Panel" && i.Kind == UiDrawKind.Picture);
        // Single has already failed if the panel drew no picture or more than one. The alpha is
        // compared to three decimals, so a fade still running at 1.4 seconds would fail here.
        Assert.Equal(1f, backing.Color.A, 3);

        DemoScenes.RunUntil(engine, 2.2f);
        // The log line shows that the tap reached the slide's picture; the active ImageScroll
        // shows that the viewer really came up for it.
        Assert.Contains("image is Picture", engine.Log.Lines);
        Assert.True(engine.Find("Panels Canvas/Overlay/Frame/ImageScroll")!.ActiveInHierarchy);

        DemoScenes.RunUntil(engine, 4.5f);
        Assert.True(snap.CheckOpen());
        // Pages count from zero, so this is the fourth slide. Opening by the Articles button would
        // have given page 0, so the 3 comes from the marker.
        Assert.Equal(3, snap.index);
        Assert.False(engine.Find("Main Camera")!.GetComponent<TouchCamera>()!.IsActive);

        // The finds: the interface leaves, then the viewer's camera and canvas come up on the capital alone.
        var find = engine.Find(Carousel + "/Content/Slide 6/Links/Capital")!.GetComponent<ZoomObject>()!;
        // The link lies on slide 6 while page 3 is showing, so the call passes on the link's own
        // three fields in place of a tap.
        engine.Find("Stub")!.GetComponent<CarouselController>()!.ShowObject(find.artifact, find.title, find.description);
        // Run adds a second to the present time, where RunUntil goes to a time counted from the
        // start.
        DemoScenes.Run(engine, 1f);
        // The whole line is compared, so this text must stay letter for letter what the app logs.
        Assert.Contains("readty?", engine.Log.Lines);
        Assert.True(TourStatus.Of(engine).ObjectOpen);
        Assert.True(engine.Find("Object UI")!.ActiveSelf);
        // Comparing the list of active names fails both when the capital is missing and when
        // another artifact is still shown beside it.
        Assert.Equal(new[] { "Capital" }, engine.Find("Artifacts")!.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        // Checked last, so it covers the log of the whole visit and not just the viewer.
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens one stop's picture by a real tap, then counts the ImageZoom components on the panels
    /// to cover the other pictures.
    /// </summary>
    [Fact]
    public void EveryGuidedTourPanelPictureOpensEnlarged()
    {
        using var engine = DemoScenes.Open(DemoScenes.Guided, """[{"at": 1.0, "tap": "Start"}, {"at": 7.0, "tap": "Next"}, {"at": 13.5, "tap": "Canvas/Stop1 Info/Panel/Picture"}]""");
        DemoScenes.RunUntil(engine, 14.5f);
        Assert.Contains("image is Picture", engine.Log.Lines);
        Assert.True(engine.Find("Panels Canvas/Overlay/Frame/ImageScroll")!.ActiveInHierarchy);
        // Inactive objects are included because a card that is not showing may be switched off.
        // The parent's name leaves out the carousel's pictures, whose parent is a slide.
        Assert.Equal(6, engine.FindAll<ImageZoom>(includeInactive: true).Count(z => z.SceneObject.Parent?.Name == "Panel"));
    }

    [Fact]
    public void TheGuidedToursArticlesOpenTheCarouselAndASlidePictureOpensEnlarged()
    {
        const string articles = "Articles Canvas/Carousel Panel/carousel";
        using var engine = DemoScenes.Open(DemoScenes.Guided, """
            [{"at": 1.0, "tap": "Start"}, {"at": 2.0, "tap": "Articles Canvas/Articles"},
             {"at": 3.0, "tap": "Articles Canvas/Carousel Panel/carousel/Content/Slide 0/Picture"}]
            """);
        DemoScenes.RunUntil(engine, 2.9f);
        Assert.True(engine.Find(articles)!.GetComponent<ScrollSnap>()!.CheckOpen());
        Assert.Equal("The Gatehouse", engine.Find(articles + "/Content/Slide 0/Title")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(7, engine.Find("Pagination")!.Children.Count);
        // In Explore this slide's Links holds Capital; in the guided tour the row exists but is
        // empty, so no find can be opened from here.
        Assert.Empty(engine.Find(articles + "/Content/Slide 6/Links")!.Children);

        DemoScenes.RunUntil(engine, 3.8f);
        Assert.Contains("image is Picture", engine.Log.Lines);
        Assert.True(engine.Find("Panels Canvas/Overlay/Frame/ImageScroll")!.ActiveInHierarchy);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
    }

    // The two demo scenes with a carousel: the scene, the carousel's root, and what starts the scene's tour.
    public static TheoryData<string, string, string> CarouselScenes() => new()
    {
        { "explore.scene.json", "Panels Canvas/Interface", """{"at": 1.0, "log": "no start"}""" },
        { DemoScenes.Guided, "Articles Canvas", """{"at": 1.0, "tap": "Start"}""" },
    };

    [Theory]
    [MemberData(nameof(CarouselScenes))]
    public void OpeningTheCarouselPutsTheReaderOnTheFirstSlideAndTabGoesIntoIt(string scene, string root, string start)
    {
        // With $$ only doubled braces are filled in, and single ones stay as JSON. For Explore the
        // starting step merely logs a line, as that scene has no tour to start.
        using var engine = DemoScenes.Open(scene, $$"""
            [{{start}}, {"at": 1.5, "tap": "{{root}}/Articles"}, {"at": 3.0, "press": "Tab"}]
            """);
        DemoScenes.RunUntil(engine, 2.9f);
        // Checked 0.1 seconds before Tab is pressed, so the focus was moved by the opening alone,
        // and to the slide itself, not to something in it.
        Assert.Equal(root + "/Carousel Panel/carousel/Content/Slide 0", engine.Ui.Focused?.Path);
        Assert.StartsWith("The Gatehouse. Two drum turrets", engine.ScreenReader.LastSpoken);

        // The expected path ends in a slash, so focus still on the slide itself would fail: Tab
        // must have gone to one of its children.
        DemoScenes.RunUntil(engine, 3.2f);
        // Into the slide: to its picture or its text, whichever reads first.
        Assert.StartsWith(root + "/Carousel Panel/carousel/Content/Slide 0/", engine.Ui.Focused?.Path);
    }

    /// <summary>
    /// Tab at 2.0 first takes the focus inside Slide 0. After the Next tap it must be on Slide 1
    /// itself, neither left on the page that went away nor moved to the button.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarouselScenes))]
    public void TheReadersFocusFollowsThePageItWasOn(string scene, string root, string start)
    {
        using var engine = DemoScenes.Open(scene, $$"""
            [{{start}}, {"at": 1.5, "tap": "{{root}}/Articles"}, {"at": 2.0, "press": "Tab"},
             {"at": 2.5, "tap": "{{root}}/Carousel Panel/Nav/Next Article"}]
            """);
        DemoScenes.RunUntil(engine, 3.2f);
        Assert.Equal(root + "/Carousel Panel/carousel/Content/Slide 1", engine.Ui.Focused?.Path);
        Assert.StartsWith("The Well. Sunk through", engine.ScreenReader.LastSpoken);
    }

    [Theory]
    [MemberData(nameof(CarouselScenes))]
    public void AnOpenCarouselHoldsTheSceneTillItIsClosed(string scene, string root, string start)
    {
        using var engine = DemoScenes.Open(scene, $$"""
            [{{start}}, {"at": 1.5, "tap": "{{root}}/Articles"}, {"at": 2.5, "tap": "Canvas/Home"},
             {"at": 4.0, "tap": "{{root}}/Carousel Panel/Close"}, {"at": 5.0, "tap": "Canvas/Home"}]
            """);
        // A few frames let the scene come up before its objects are looked up. The scene's index
        // is read here, not written as a number, because the test runs on two scenes.
        DemoScenes.RunUntil(engine, 0.1f);
        int here = engine.Scenes.CurrentBuildIndex;
        var fade = engine.Find("Transition")!.GetComponent<Animator>()!;
        // Home has left with the rest of the scene's controls: the tap reaches nothing.
        DemoScenes.RunUntil(engine, 3.0f);
        Assert.DoesNotContain("load scene1", engine.Log.Lines);
        // A request made all the same is held till the carousel closes.
        engine.Find("Transition")!.GetComponent<SiteTour.App.Shell.SceneTransition>()!.GoHome();
        DemoScenes.RunUntil(engine, 3.9f);
        // The request is logged when it is made, even though it is held: the fade has not begun
        // and the scene is the same just before the Close tap at 4.0.
        Assert.Equal(1, engine.Log.Lines.Count(l => l == "load scene1"));
        Assert.False(fade.GetBool("fadeOut"));
        Assert.Equal(here, engine.Scenes.CurrentBuildIndex);

        // Time for the close at 4.0, the Home tap at 5.0, the fade and the load. Just one more
        // request is logged after the carousel closes.
        DemoScenes.RunUntil(engine, 8f);
        Assert.Equal(2, engine.Log.Lines.Count(l => l == "load scene1"));
        Assert.Contains("load complete", engine.Log.Lines);
        Assert.Equal(1, engine.Scenes.CurrentBuildIndex);
    }

    [Fact]
    public void TheStopCardStaysAwayWhileTheCarouselIsOpenAndTheCurrentOneComesBack()
    {
        using var engine = DemoScenes.Open(DemoScenes.Guided, """
            [{"at": 1.0, "tap": "Start"}, {"at": 8.0, "tap": "Canvas/Controls/Next"}, {"at": 9.0, "tap": "Articles Canvas/Articles"},
             {"at": 10.0, "tap": "Canvas/Controls/Next"}, {"at": 16.0, "tap": "Articles Canvas/Carousel Panel/Close"}]
            """);
        DemoScenes.RunUntil(engine, 8f);
        Assert.Equal(new[] { "Stop1 Info" }, DemoScenes.VisibleCards(engine));
        var carousel = engine.Find("Articles Canvas/Carousel Panel")!.GetComponent<RectTransform>()!;
        // Compares the card's left edge with the carousel's right edge, read afresh at each call.
        // With the carousel ending at 400, a card starting at 390 gives true and one starting at
        // 400 or beyond gives false.
        bool UnderCarousel(string stop) => engine.Find($"Canvas/{stop} Info/Panel")!.GetComponent<RectTransform>()!.ScreenRect.XMin < carousel.ScreenRect.XMax;

        // The stop the tour was flying to arrives under the open carousel: its card steps aside and
        // shows nothing; the tour's Next has left the screen and takes the visitor nowhere meanwhile.
        DemoScenes.RunUntil(engine, 15.9f);
        // The card's state did change to shown on arrival, though nothing of it is visible. No
        // such line for Stop3 means the Next tap at 10.0 did not move the tour on.
        Assert.Contains("show state Stop2 Info c: False to: True", engine.Log.Lines);
        Assert.DoesNotContain("show state Stop3 Info c: False to: True", engine.Log.Lines);
        Assert.False(UnderCarousel("Stop2"));
        Assert.Empty(DemoScenes.VisibleCards(engine));

        // 1.5 seconds after the Close tap the card is visible again and back in the place the
        // carousel had covered.
        DemoScenes.RunUntil(engine, 17.5f);
        Assert.Equal(new[] { "Stop2 Info" }, DemoScenes.VisibleCards(engine));
        Assert.True(UnderCarousel("Stop2"));
    }

    [Fact]
    public void EscapeClosesWhatIsOnTopFirstAndTheFindsViewerHidesTheSceneControlsToo()
    {
        const string root = "Panels Canvas/Interface";
        // Four presses of one key, each meeting a different state: a picture over the carousel,
        // the carousel alone, nothing open, and the finds viewer, which the test opens itself
        // between the third and the fourth.
        using var engine = DemoScenes.Open("explore.scene.json", $$"""
            [{"at": 0.5, "tap": "{{root}}/Articles"}, {"at": 1.5, "tap": "{{Carousel}}/Content/Slide 0/Picture"},
             {"at": 2.5, "press": "Escape"}, {"at": 3.5, "press": "Escape"}, {"at": 4.5, "press": "Escape"}, {"at": 6.5, "press": "Escape"}]
            """);
        DemoScenes.RunUntil(engine, 0.1f);
        var snap = engine.Find(Carousel)!.GetComponent<ScrollSnap>()!;
        var overlay = engine.Find("Stub")!.GetComponent<CarouselController>()!.anim!;
        // Home stands for the scene's own controls: it can be used only while neither the carousel
        // nor the viewer is open.
        var home = engine.Find("Canvas/Home")!.GetComponent<Button>()!;
        DemoScenes.RunUntil(engine, 2.4f);
        Assert.True(overlay.GetBool("isVisible"));
        Assert.False(home.IsInteractable());

        // The first Escape closes the enlarged picture and leaves the carousel open, the second the carousel.
        DemoScenes.RunUntil(engine, 3.4f);
        Assert.False(overlay.GetBool("isVisible"));
        Assert.True(snap.CheckOpen());
        Assert.False(home.IsInteractable());
        DemoScenes.RunUntil(engine, 4.4f);
        Assert.False(snap.CheckOpen());
        Assert.True(home.IsInteractable());
        // With nothing open, Escape opens nothing and closes nothing.
        DemoScenes.RunUntil(engine, 5f);
        Assert.True(home.IsInteractable());

        // A find opened in the viewer: the scene's controls leave with the interface; Escape closes the viewer.
        var find = engine.Find(Carousel + "/Content/Slide 6/Links/Capital")!.GetComponent<ZoomObject>()!;
        // Called at 5 seconds with the carousel closed, so Home going out of use below is the
        // viewer's doing.
        engine.Find("Stub")!.GetComponent<CarouselController>()!.ShowObject(find.artifact, find.title, find.description);
        DemoScenes.RunUntil(engine, 6.4f);
        Assert.True(engine.Find("Object UI")!.ActiveSelf);
        Assert.False(home.IsInteractable());
        DemoScenes.RunUntil(engine, 7.5f);
        Assert.False(TourStatus.Of(engine).ObjectOpen);
        Assert.True(home.IsInteractable());
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
    }
}
