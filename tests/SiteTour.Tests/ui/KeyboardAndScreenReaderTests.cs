/*
 * Plays scripted Tab, Enter, Space and Escape presses into an engine and checks which element
 * takes the focus, what gets pressed, what is spoken and where the focus ring lands in the draw
 * list. Each test builds its own UiFixture, places elements by their lower-left corner with y
 * growing upward, and runs a frame before it acts. Key events are queued first and reach the
 * engine one queued action per frame, so results are read after those frames have run. Speech is
 * checked through a recorder, which has to be plugged into the screen reader before anything is
 * selected.
 */
using SiteTour.Platform.Input;
using SiteTour.Platform.Services;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.UI;

/// <summary>Speech that records what it was asked to say.</summary>
internal sealed class RecordedSpeech : ISpeechOutput
{
    /// <summary>
    /// Kept in call order, so a test can check the wording and also that a repeated selection
    /// stayed silent.
    /// </summary>
    public readonly List<string> Said = new();

    /// <summary>
    /// A null voice leaves the text bare; with voice "de" the text "The gate" is stored as "de: The
    /// gate", which lets one list show both what was said and in which voice.
    /// </summary>
    public void Speak(string text, string? voice) => Said.Add(voice == null ? text : voice + ": " + text);
}

public class KeyboardAndScreenReaderTests
{
    /// <summary>
    /// The name doubles as the label's text, so focus checks and spoken text can use the same word.
    /// The button lands on the fixture's own canvas; a test that wants it elsewhere moves it with
    /// SetParent afterwards.
    /// </summary>
    private static Button LabelledButton(UiFixture f, string name, float x, float y, Action? clicked = null)
    {
        var rt = f.Box(name, null, x, y, 100, 40);
        var button = rt.SceneObject.AddComponent<Button>();
        if (clicked != null) button.Clicked += clicked;
        var label = f.Box(name + " Label", rt.SceneObject, 0, 0, 100, 40, image: false);
        label.SceneObject.AddComponent<Text>().Text = name;
        return button;
    }

    /// <summary>
    /// Needs an empty input queue: it adds two frames, key down and key up, and runs exactly two.
    /// Frames left over from before would be played first and leave the key's release waiting.
    /// </summary>
    private static void Press(UiFixture f, Key key, bool shift = false)
    {
        f.Mouse.Next(w =>
        {
            // Shift goes down before the key and comes up after it, so the key's whole press
            // happens with Shift held.
            if (shift) w.KeyChange(Key.LeftShift, true);
            w.KeyChange(key, true);
        });
        f.Mouse.Next(w =>
        {
            w.KeyChange(key, false);
            if (shift) w.KeyChange(Key.LeftShift, false);
        });
        f.Run(2);
    }

    /// <summary>
    /// Null when nothing has the focus, which lets a test compare it like any other name.
    /// </summary>
    private static string? FocusedName(UiFixture f) => f.Ui.Focused?.Name;

    [Fact]
    public void TabWalksTheInteractiveElementsInReadingOrderAndWraps()
    {
        using var f = new UiFixture();
        // Created out of order: the bottom row first, the top row right to left.
        LabelledButton(f, "Bottom", 10, 100);
        LabelledButton(f, "Top right", 300, 500);
        LabelledButton(f, "Top left", 10, 505);
        // This button and the next two must be left out of the walk: one does not answer, one is
        // inactive, and one spans x -500 to -400, wholly off the left of the screen.
        LabelledButton(f, "Off", 200, 300).Interactable = false;
        LabelledButton(f, "Gone", 400, 300).SceneObject.SetActive(false);
        LabelledButton(f, "Away", -500, 300);
        f.Run();

        var seen = new List<string?>();
        // Three elements can take the focus, so the fourth press is the one that shows the walk
        // wrapping to the start.
        for (int i = 0; i < 4; i++)
        {
            Press(f, Key.Tab);
            seen.Add(FocusedName(f));
        }
        Assert.Equal(new[] { "Top left", "Top right", "Bottom", "Top left" }, seen);
        // Focus is on the first element again, so one step back has to wrap the other way, to the
        // last.
        Press(f, Key.Tab, shift: true);
        Assert.Equal("Bottom", FocusedName(f));
    }

    [Fact]
    public void EveryTabIsAnsweredInTheLogAndQuickTabsWithinOneFrameAllCount()
    {
        using var f = new UiFixture();
        f.Run();
        // Lines logged up to here are skipped in the final comparison, which leaves just the
        // answers to the Tabs.
        int before = f.Engine.Log.Lines.Count;
        // No button exists yet, so this Tab finds nothing to focus and must still be answered with
        // "focus: nothing".
        Press(f, Key.Tab);
        LabelledButton(f, "Only", 10, 10);
        LabelledButton(f, "Second", 200, 10);
        f.Run();
        // Three presses in one slow frame move three steps; alone on screen or not, each is one line.
        f.Mouse.Next(w =>
        {
            for (int i = 0; i < 3; i++) { w.KeyChange(Key.Tab, true); w.KeyChange(Key.Tab, false); }
        });
        f.Run();
        Assert.Equal("Only", FocusedName(f));
        // With Second hidden, Only is its own successor: the next Tab leaves the focus in place
        // but still writes a line, hence two equal lines at the end of the list.
        f.Engine.Find("Second")!.SetActive(false);
        Press(f, Key.Tab);
        // Five lines for five presses: one on the empty screen, three within the slow frame (Only,
        // Second and round to Only), and one with a single button left.
        Assert.Equal(new[] { "focus: nothing", "focus: Only", "focus: Second", "focus: Only", "focus: Only" }, f.Engine.Log.Lines.Skip(before));
    }

    [Fact]
    public void ABackdropHidesTheCanvasesBelowAndEnterOrSpacePressesTheFocusedButton()
    {
        using var f = new UiFixture();
        int below = 0, above = 0;
        LabelledButton(f, "Below", 10, 10, () => below++);
        var bar = f.Engine.CreateObject("Bar");
        bar.AddComponent<Canvas>().SortOrder = 2;
        LabelledButton(f, "In the bar", 600, 550).SceneObject.SetParent(bar);
        f.Run();
        // Without a backdrop both canvases take part, and the bar's button comes first.
        Assert.Equal(new[] { "In the bar", "Below" }, f.Ui.KeyboardOrder().Select(s => s.Name));

        var overlay = f.Engine.CreateObject("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 5;
        // The backdrop's image fills the 800 × 600 screen and moves to sort order 5, above the
        // bar's 2, so the elements of both lower canvases must drop out of the keyboard order.
        var backdrop = f.Box("Backdrop", null, 0, 0, 800, 600);
        backdrop.SceneObject.SetParent(overlay);
        var onTop = LabelledButton(f, "On top", 10, 10, () => above++);
        onTop.SceneObject.SetParent(overlay);
        f.Run();
        Assert.Equal(new[] { "On top" }, f.Ui.KeyboardOrder().Select(s => s.Name));

        Press(f, Key.Enter);
        // The sum covers both counters, so a press on either button would show.
        Assert.Equal(0, above + below);   // nothing focused yet
        Press(f, Key.Tab);
        // The second Tab has nowhere else to go and must come back to the same button, not slip
        // through to the canvases below.
        Press(f, Key.Tab);
        Assert.Equal("On top", FocusedName(f));
        Press(f, Key.Enter);
        Press(f, Key.Space);
        // Enter and Space count one click each. Below sits at the same 10, 10 as On top and still
        // gets none.
        Assert.Equal((2, 0), (above, below));

        // The focused button disappears with its overlay, so the next Tab starts at the head of
        // the order that is reachable again.
        overlay.SetActive(false);
        Press(f, Key.Tab);
        Assert.Equal("In the bar", FocusedName(f));
    }

    [Fact]
    public void EscapeCancelsTheTopmostActiveOverlayOnly()
    {
        using var f = new UiFixture();
        var cancelled = new List<string>();
        // The three panels are full-screen siblings and later ones lie on top. Hidden would be the
        // topmost, but it is switched off before Escape is pressed, which leaves Second above
        // First.
        foreach (var name in new[] { "First", "Second", "Hidden" })
        {
            var rt = f.Box(name, null, 0, 0, 800, 600);
            rt.SceneObject.AddComponent<CancelAction>();
            var b = f.Box(name + " Close", rt.SceneObject, 0, 0, 10, 10).SceneObject.AddComponent<Button>();
            // Each pass of the loop has its own name variable, so each handler adds the name of
            // its own panel.
            b.Clicked += () => cancelled.Add(name);
            // The binding finds its button by path, for example "Canvas/Second/Second Close", and
            // presses it, so a name in the list proves that Escape went through the bound button.
            rt.SceneObject.GetComponent<CancelAction>()!.OnCancel.Add(new ControlBinding { Target = "Canvas/" + name + "/" + name + " Close", Operation = "Press" });
        }
        f.Engine.Find("Hidden")!.SetActive(false);
        f.Run();
        Press(f, Key.Escape);
        Assert.Equal(new[] { "Second" }, cancelled);
    }

    [Fact]
    public void SelectingFocusesDrawsARingAndSpeaksTheLabelsOnce()
    {
        using var f = new UiFixture();
        var speech = new RecordedSpeech();
        f.Engine.ScreenReader.Speech = speech;
        var page = f.Box("Page", null, 100, 100, 200, 100).SceneObject;
        // The markup must not be spoken: the expected text holds "The gate" without its tags,
        // followed by the body.
        f.Box("Heading", page, 0, 60, 200, 40, image: false).SceneObject.AddComponent<RichTextLabel>().Text = "<b>The gate</b>";
        f.Box("Body", page, 0, 0, 200, 60, image: false).SceneObject.AddComponent<Text>().Text = "Built in 1290.";
        f.Run();

        f.Engine.ScreenReader.Select(page);
        f.Engine.ScreenReader.Select(page);
        f.Engine.ScreenReader.Voice = "de";
        // Three selections give two utterances: the second call repeats the first and stays
        // silent, while this one is forced and uses the voice set just before.
        f.Engine.ScreenReader.Select(page, forceRepeat: true);
        Assert.Equal(new[] { "The gate. Built in 1290.", "de: The gate. Built in 1290." }, speech.Said);

        var cover = f.Engine.CreateObject("Cover");
        cover.AddComponent<Canvas>().SortOrder = 3;
        f.Box("Fade", null, 0, 0, 800, 600).SceneObject.SetParent(cover);
        var items = f.Ui.BuildDrawList().Items;
        // Ring pieces carry the focused element as their source, so only the colour tells them
        // from the element's own picture. There are four, one for each side.
        var ring = items.Where(i => i.Source == page && i.Color == f.Ui.FocusRingColor).ToList();
        Assert.Equal(4, ring.Count);
        // Joins the four pieces into their bounding box. The page spans 100 to 300 by 100 to 200,
        // so the box has to reach past it on every side.
        var outer = ring.Select(i => i.ScreenRect).Aggregate((a, b) => SiteTour.Platform.Math.Rect.FromMinMax(System.Numerics.Vector2.Min(a.Min, b.Min), System.Numerics.Vector2.Max(a.Max, b.Max)));
        Assert.True(outer.XMin < 100 && outer.YMin < 100 && outer.XMax > 300 && outer.YMax > 200);
        // The tested rectangle is the page shrunk by one unit on each side, 101 to 299 by 101 to
        // 199; the ring may touch the page's rim but not cover what is inside.
        Assert.All(ring, i => Assert.False(i.ScreenRect.Overlaps(new SiteTour.Platform.Math.Rect(101, 101, 198, 98))));
        Assert.True(items.IndexOf(ring[^1]) < items.FindIndex(i => i.Source.Name == "Fade"));   // a canvas above covers the ring

        page.SetActive(false);
        // No frame runs in between: the focus must already read as null once its element is
        // inactive.
        Assert.Null(f.Ui.Focused);
        Assert.DoesNotContain(f.Ui.BuildDrawList().Items, i => i.Color == f.Ui.FocusRingColor);
    }

    [Fact]
    public void TabEntersASelectedGroupShiftTabLeavesItAndAFadedGroupShowsNoRing()
    {
        using var f = new UiFixture();
        LabelledButton(f, "Before", 10, 500);
        var slide = f.Box("Slide", null, 10, 100, 400, 200).SceneObject;
        LabelledButton(f, "Picture", 10, 50).SceneObject.SetParent(slide, keepWorldPlacement: false);
        LabelledButton(f, "Text", 200, 50).SceneObject.SetParent(slide, keepWorldPlacement: false);
        f.Run();

        // The focus is on the group itself, which is no button. Tab goes forward to the first
        // button inside it, and Shift+Tab goes back to the one ahead of the whole group.
        f.Engine.ScreenReader.Select(slide);
        Press(f, Key.Tab);
        Assert.Equal("Picture", FocusedName(f));
        // Tab has moved the focus to Picture, so the slide is selected again to start the backward
        // step from the group.
        f.Engine.ScreenReader.Select(slide);
        Press(f, Key.Tab, shift: true);
        Assert.Equal("Before", FocusedName(f));

        // Selected ahead of its showing, a faded-out panel gets no ring until it fades in.
        var waiting = f.Box("Waiting", null, 500, 100, 200, 200).SceneObject;
        var group = waiting.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        f.Engine.ScreenReader.Select(waiting);
        // The item's alpha is set to 1 before comparing, so a ring drawn at any transparency would
        // be caught.
        Assert.DoesNotContain(f.Ui.BuildDrawList().Items, i => i.Source == waiting && i.Color.WithAlpha(1f) == f.Ui.FocusRingColor);
        group.Alpha = 0.5f;
        // The ring takes on the group's alpha, and it appears without a second selection.
        Assert.Equal(4, f.Ui.BuildDrawList().Items.Count(i => i.Source == waiting && i.Color == f.Ui.FocusRingColor.WithAlpha(0.5f)));
    }

    [Fact]
    public void TheRingIsClippedByTheMasksItsElementIsDrawnIn()
    {
        using var f = new UiFixture();
        var view = f.Box("Page View", null, 100, 100, 200, 100);
        view.SceneObject.AddComponent<RectMask>();
        // Without an image the slide adds no picture of its own to the draw list, so the check
        // further down can look for its source alone, whatever the colour.
        var slide = f.Box("Slide", view.SceneObject, 0, 0, 200, 100, image: false);
        f.Run();
        f.Engine.ScreenReader.Select(slide.SceneObject);

        // Filling its view, the slide keeps its whole ring: the clip leaves room for the ring's width.
        var ring = f.Ui.BuildDrawList().Items.Where(i => i.Source == slide.SceneObject && i.Color == f.Ui.FocusRingColor).ToList();
        Assert.Equal(4, ring.Count);
        // Each piece must carry a clip, and that clip must be at least as wide as the piece, or
        // the ring's left and right sides would be cut off.
        Assert.All(ring, i => Assert.True(i.Clip is { } c && c.XMin <= i.ScreenRect.XMin && c.XMax >= i.ScreenRect.XMax));

        // Paged out of the view, even with its edge on the view's edge, the slide shows no ring.
        var home = slide.AnchoredPosition;
        // View and slide are both 200 wide, so a shift of 200 makes their edges just touch. At
        // -199.5 half a unit of the slide is still inside the view, and that too must show no
        // ring.
        foreach (float paged in new[] { -200f, -199.5f, 200f, -600f })
        {
            // Each offset is added to the resting place, not to the previous position, so the
            // cases do not build up.
            slide.AnchoredPosition = home + new System.Numerics.Vector2(paged, 0);
            f.Run();
            Assert.DoesNotContain(f.Ui.BuildDrawList().Items, i => i.Source == slide.SceneObject);
        }
    }

    /// <summary>
    /// A code with a region, such as en-GB, is kept as written. A leading dash, a space with more
    /// text behind it, or an empty code leaves the voice null.
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("en-GB", "en-GB")]
    [InlineData("-w/tmp/x", null)]
    [InlineData("de --stdout", null)]
    [InlineData("", null)]
    public void OnlyPlainLanguageCodesBecomeVoices(string code, string? voice)
    {
        using var f = new UiFixture();
        f.Engine.ScreenReader.Voice = code;
        Assert.Equal(voice, f.Engine.ScreenReader.Voice);
    }

    [Fact]
    public void ASignIsReadByItsSpokenLabelACardWithoutItsControlsAndEnterOnACardPressesItsFirstButton()
    {
        using var f = new UiFixture();
        var speech = new RecordedSpeech();
        f.Engine.ScreenReader.Speech = speech;
        var card = f.Box("Card", null, 100, 100, 300, 200).SceneObject;
        f.Box("Title", card, 0, 150, 300, 40, image: false).SceneObject.AddComponent<Text>().Text = "The gate";
        int closed = 0;
        var close = f.Box("Close", card, 250, 150, 44, 44);
        close.SceneObject.AddComponent<Button>().Clicked += () => closed++;
        // The child text "×" would be meaningless when spoken, so the spoken label has to win over
        // it.
        close.SceneObject.AddComponent<SpokenLabel>().text = "Close";
        f.Box("Sign", close.SceneObject, 0, 0, 44, 44, image: false).SceneObject.AddComponent<Text>().Text = "×";
        f.Run();

        f.Engine.ScreenReader.Select(close.SceneObject);
        f.Engine.ScreenReader.Read(card);
        // The card's reading leaves out both the button's spoken label and its sign, so only the
        // title remains.
        Assert.Equal(new[] { "Close", "The gate" }, speech.Said);
        Assert.Equal(close.SceneObject, f.Ui.Focused);   // reading a card leaves the focus where it was

        // The card has no button component, so Enter has to look inside it for one to press.
        f.Engine.ScreenReader.Select(card);
        Press(f, Key.Enter);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheRingIsDrawnInItsElementsLayerUnderACardOpenedOverIt()
    {
        using var f = new UiFixture();
        var page = f.Box("Page", null, 100, 100, 200, 100).SceneObject;
        var cover = f.Box("Enlarged", null, 50, 50, 400, 300).SceneObject;   // a later sibling on the same canvas
        f.Run();
        f.Engine.ScreenReader.Select(page);

        var items = f.Ui.BuildDrawList().Items;
        int ring = items.FindIndex(i => i.Source == page && i.Color == f.Ui.FocusRingColor);
        // Later items are drawn over earlier ones, so the ring has to follow the page's own image.
        // A missing ring has index -1 and fails here as well.
        Assert.True(ring > items.FindIndex(i => i.Source == page && i.Color != f.Ui.FocusRingColor));
        Assert.True(ring < items.FindIndex(i => i.Source == cover), "the ring is drawn over the card opened over its element");
    }
}
