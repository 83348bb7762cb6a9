/*
 * Leads a Visitor through the demo scenes step by step and has VisitorRules judge the screen after
 * each one. The table All pairs each scene with its walk, and a walk expects its scene to be on
 * screen already. Within a walk, Check judges a settled state under a readable name, while Expect
 * records a single broken promise, and the walk then carries on. Helpers such as Carousel and Find
 * leave by Escape what they opened, because the next tap needs an uncovered screen.
 */
using System.Numerics;
using SiteTour.App.Panels;
using SiteTour.App.Tour;
using SiteTour.Platform.Core;
using SiteTour.Platform.Engine;
using SiteTour.Platform.Input;
using SiteTour.Platform.Math;
using SiteTour.Platform.Render;
using SiteTour.Platform.UI;

namespace SiteTour.Tests.Visitor;

/// <summary>
/// The visitor's way through each scene of the demo: every state a visitor can bring about, each checked
/// by <see cref="VisitorRules"/> once settled. A step that does not do what the visitor expects (Enter
/// on the introduction, Escape on a picture, the wheel over a find) is a breach of its own.
/// </summary>
internal static class VisitorJourneys
{
    /// <summary>
    /// The name labels the journey, the scene is the file to open, and the walk is the method to
    /// run there. A new scene needs an entry here to be walked at all.
    /// </summary>
    public static readonly (string Name, string Scene, Action<Visitor, VisitorRules> Walk)[] All =
    {
        ("home", "home.scene.json", Home),
        ("guided tour", "stop-tour.tour.json", Guided),
        ("rail tour", "rail-tour.tour.json", Rail),
        ("explore", "explore.scene.json", Explore),
        ("film", "film.scene.json", Film),
        ("panoramas", "panoramas.scene.json", Panoramas),
        ("scan", "scan.tour.json", Scan),
    };

    private static void Home(Visitor v, VisitorRules rules)
    {
        v.Wait(1f);
        rules.Check("introduction", card: "Onboarding/Card");
        v.Press(Key.Enter, 0.8f);
        rules.Expect(!v.Shows("Onboarding/Card"), "Onboarding", "Enter does not dismiss the introduction");
        // If Enter failed, Escape is tried so that the menu can still be checked without the
        // introduction over it.
        if (v.Shows("Onboarding/Card")) v.Press(Key.Escape, 0.8f);
        rules.Check("menu");
        v.Tap("Language Bar/Strip/About", 0.8f);
        for (int tab = 0; tab < 3; tab++)
        {
            // The first page is already up when the overlay opens, so no tab is tapped for it.
            if (tab > 0) v.Tap($"About Overlay/Card/Tabs/Tab{tab}", 0.5f);
            rules.Check($"about page {tab + 1}", card: $"About Overlay/Card/Pages/Page{tab}");
        }
        v.Press(Key.Escape, 0.8f);
        // Both outcomes count as closed: the overlay taken out of the scene, or still there but
        // not shown.
        rules.Expect(v.Engine.Find("About Overlay") == null || !v.Shows("About Overlay/Card"), "About Overlay", "Escape does not close the About pages");
        v.Tap("Language Bar/Strip/Help", 0.8f);
        rules.Check("help");
    }

    private static void Guided(Visitor v, VisitorRules rules)
    {
        rules.Check("opening");
        // The long wait covers the way to the first stop, whose card is checked next.
        v.Tap("Canvas/Start Overlay/Start", 7.5f);
        for (int stop = 1; stop <= 6; stop++)
        {
            string card = $"Canvas/Stop{stop} Info";
            rules.Check($"stop {stop}", card: card + "/Panel");
            // A stop without a picture is passed over without a breach, since Shows is false for
            // an element that does not exist.
            if (v.Shows(card + "/Panel/Picture"))
            {
                v.Tap(card + "/Panel/Picture", 1f);
                rules.Check($"stop {stop} enlarged picture");
                // The enlarged picture must go before Next is tapped, or it would lie over the
                // controls.
                v.Press(Key.Escape, 1f);
            }
            if (stop == 2)
            {
                Carousel(v, rules, "Articles Canvas", "stop 2 articles");
                v.Wait(0.5f);
            }
            // Six stops need five taps; after the last there is nowhere further to go.
            if (stop < 6) v.Tap("Canvas/Controls/Next", 8f);
        }
    }

    /// <summary>Opens the article carousel and goes through every page and what each opens, then closes it.</summary>
    private static void Carousel(Visitor v, VisitorRules rules, string root, string state)
    {
        string panel = root + "/Carousel Panel";
        v.Tap(root + "/Articles", 1.5f);
        // Inactive children are left out, so the count and the page numbers match the pages a
        // visitor can turn to.
        var slides = v.Engine.Find(panel + "/carousel/Content")!.Children.Where(c => c.ActiveSelf).ToList();
        for (int page = 0; page < slides.Count; page++)
        {
            string slide = slides[page].Path;
            rules.Check($"{state} page {page + 1}", card: page == 0 ? slide : null);
            // A picture with a button and no Play child is a still that enlarges. One with a Play
            // child is a film and has its own branch below.
            if (v.Engine.Find(slide + "/Picture") is { } picture && picture.GetComponent<Button>() is not null && v.Engine.Find(slide + "/Picture/Play") == null)
            {
                v.Tap(slide + "/Picture", 1f);
                rules.Check($"{state} page {page + 1} picture");
                WheelGoesToTheTopmost(v, rules, root, $"{state} page {page + 1} picture");
                v.Press(Key.Escape, 1f);
                // The tap's overlay has been closed by now, so whatever is up after Enter was
                // opened by Enter.
                EnterDoesWhatATapDoes(v, rules, slide + "/Picture", () => OverlayUp(v), $"{state} page {page + 1}");
            }
            if (v.Engine.Find(slide + "/Copy")?.GetComponent<Selectable>() is not null)
            {
                v.Tap(slide + "/Copy", 1f);
                rules.Check($"{state} page {page + 1} read larger");
                v.Press(Key.Escape, 1f);
                EnterDoesWhatATapDoes(v, rules, slide + "/Copy", () => OverlayUp(v), $"{state} page {page + 1}");
            }
            // The film gets two seconds after the tap, so that it is judged while running rather
            // than while opening.
            if (v.Engine.Find(slide + "/Picture/Play") is not null)
            {
                v.Tap(slide + "/Picture", 2f);
                rules.Check($"{state} page {page + 1} film playing");
                v.Press(Key.Escape, 1f);
                EnterDoesWhatATapDoes(v, rules, slide + "/Picture", () => OverlayUp(v), $"{state} page {page + 1}");
            }
            if (v.Engine.Find(slide + "/Links/Visit") is { ActiveInHierarchy: true })
            {
                // Headless there is no browser: the visitor is told so on screen, not only in the log.
                v.Tap(slide + "/Links/Visit", 0.5f);
                rules.Expect(v.Shows("Kiosk/Notice"), "Kiosk/Notice", "a page that cannot be opened is not said on screen", slide);
                rules.Check($"{state} page {page + 1} visit page cannot open");
                v.Wait(5f);
            }
            if (v.Engine.Find(slide + "/Links") is { } links)
            {
                // Each find is zoomed before the next opens; the first, opened again, must look as it did.
                var finds = links.Children.Where(c => c.ActiveSelf && c.GetComponent<ZoomObject>() != null).ToList();
                // ToList makes the finds open here, one after the other. Left lazy, they would
                // open later, and again at each use of the list, which would spoil the comparison
                // below.
                var opened = finds.Select(find => Find(v, rules, find.Path, $"{state} find {find.Name}")).ToList();
                if (finds.Count > 0)
                    EnterDoesWhatATapDoes(v, rules, finds[0].Path, () => TourStatus.Of(v.Engine).ObjectOpen, state);
                // Opening the first find again after the others have been zoomed shows whether
                // their zoom leaked into it. If it failed to open either time there is nothing to
                // compare, and Find has already recorded that.
                if (opened.Count > 0 && opened[0] is { } first && Find(v, rules, finds[0].Path, $"{state} find {finds[0].Name} again") is { } again)
                    rules.Expect(Vector3.Distance(first, again) < 0.05f, "Object Camera", "a find opens at the last find's zoom", finds[0].Name);
            }
            // The last page has no next one, so the walk turns one time fewer than there are
            // pages.
            if (page + 1 < slides.Count) v.Tap(panel + "/Nav/Next Article", 1.2f);
        }
        // Back to the first page by its dot: the page comes to rest in its slot.
        var dots = v.Engine.Find(panel + "/Dots Band/Pagination");
        // At least two children are needed, because the second is the one tapped.
        if (dots is { Children.Count: > 1 })
        {
            v.Click(dots.Children[1].GetComponent<RectTransform>()!.ScreenCenter, 1.5f);
            rules.Check($"{state} after a dot tap");
            PageInItsSlot(v, rules, panel);
        }
        // Closes the carousel, so that the caller goes on in the scene behind it.
        v.Press(Key.Escape, 1.2f);
    }

    /// <summary>Enter on the focused element opens what a tap opens (<paramref name="opened"/> says whether it is up); Escape closes it again.</summary>
    private static void EnterDoesWhatATapDoes(Visitor v, VisitorRules rules, string element, Func<bool> opened, string state)
    {
        // The focus is set directly, so this judges what Enter does and not whether Tab can get
        // there.
        v.Engine.Ui.Focus(v.Engine.Find(element));
        v.Press(Key.Enter, 1.5f);
        rules.Expect(opened(), element, "Enter on it does not do what a tap does", state);
        // Escape is pressed only when something opened; otherwise it would close the carousel
        // underneath and upset the rest of the walk.
        if (opened()) v.Press(Key.Escape, 1.2f);
    }

    /// <summary>
    /// An overlay counts as up when any carousel's animator has "isVisible" set; a carousel without
    /// an animator counts as down.
    /// </summary>
    private static bool OverlayUp(Visitor v) => v.Engine.FindAll<CarouselController>().Any(c => c.anim?.GetBool("isVisible") == true);

    /// <summary>A page at rest lies exactly in the carousel's view.</summary>
    private static void PageInItsSlot(Visitor v, VisitorRules rules, string panel)
    {
        var view = v.Engine.Find(panel + "/carousel")!.GetComponent<RectTransform>()!.ScreenRect;
        var content = v.Engine.Find(panel + "/carousel/Content")!;
        // Takes the signed distance from the view's left edge of the page closest to it. With
        // pages at -1200, 0.4 and 1200 px the result is 0.4, which is within the 1.5 px allowed.
        // At least one page must be active, since MinBy throws on an empty sequence of floats.
        float nearest = content.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<RectTransform>()!.ScreenRect.X - view.X).MinBy(MathF.Abs);
        rules.Expect(MathF.Abs(nearest) < 1.5f, panel + "/carousel", "a page rests off its slot", $"{nearest:F1} px");
    }

    /// <summary>The wheel over what is on top zooms that, never the view behind it.</summary>
    private static void WheelGoesToTheTopmost(Visitor v, VisitorRules rules, string root, string state)
    {
        var camera = v.Engine.Render.MainCamera;
        // A scene without a main camera has no view behind the overlay that could move.
        if (camera == null) return;
        // Vector3 is a value, so this keeps the old position while the camera may move on.
        var before = camera.SceneObject.Transform.Position;
        v.Wheel(new Vector2(v.Width / 2f, v.Height / 2f), 3f, 0.6f);
        var after = camera.SceneObject.Transform.Position;
        rules.Expect(Vector3.Distance(before, after) < 0.01f, camera.SceneObject.Path, "the wheel over an overlay moves the view behind it", state);
        // Turns the wheel back by the same number of notches, so that the following steps do not
        // start from a zoomed picture.
        v.Wheel(new Vector2(v.Width / 2f, v.Height / 2f), -3f, 0.6f);
    }

    /// <summary>Opens a find in the object viewer, zooms it with the wheel and closes it.</summary>
    /// <returns>Where the viewer's camera stood once the find had opened; null when it did not open.</returns>
    private static Vector3? Find(Visitor v, VisitorRules rules, string button, string state)
    {
        var main = v.Engine.Find("Main Camera");
        // The default is a mere filler for a scene without a main camera; the comparison at the
        // end is skipped in that case.
        var mainBefore = main?.Transform.Position ?? default;
        v.Tap(button, 1.5f);
        rules.Check(state, card: "Object UI");
        // The camera must be enabled as well as present, so a viewer that exists but is switched
        // off counts as not opened.
        var viewer = v.Engine.Render.Cameras.FirstOrDefault(c => c.SceneObject.Name == "Object Camera" && c.Enabled)?.SceneObject;
        rules.Expect(viewer != null, button, "the find does not open in the object viewer", state);
        // Read before the wheel is turned, so the caller gets the position at opening and not the
        // zoomed one.
        var opened = viewer?.Transform.Position;
        if (viewer != null)
        {
            // The button must carry a ZoomObject; the caller picks its finds by that component.
            FindClearOfItsTexts(v, rules, viewer.GetComponent<Camera>()!, v.Engine.Find(button)!.GetComponent<ZoomObject>()!.artifact, state);
            var viewerBefore = viewer.Transform.Position;
            v.Wheel(new Vector2(v.Width / 2f, v.Height / 2f), 3f, 0.8f);
            rules.Expect(Vector3.Distance(viewerBefore, viewer.Transform.Position) > 0.01f, "Object Camera", "the wheel does not zoom the find", state);
        }
        v.Press(Key.Escape, 1.2f);
        if (main != null)
            rules.Expect(Vector3.Distance(mainBefore, main.Transform.Position) < 0.01f, main.Path, "the wheel over a find zooms the hidden view", state);
        return opened;
    }

    /// <summary>The find opens where the viewer's title and description boxes do not cover it.</summary>
    private static void FindClearOfItsTexts(Visitor v, VisitorRules rules, Camera viewer, SceneObject? artifact, string state)
    {
        // A missing artifact and one without meshes both give an empty list, and then there is
        // nothing a text could cover.
        var renderers = artifact?.GetComponentsInChildren<MeshRenderer>() ?? new List<MeshRenderer>();
        if (renderers.Count == 0) return;
        // Joins the boxes of the separate meshes into one that holds the whole find.
        var bounds = renderers.Select(r => r.WorldBounds).Aggregate((a, b) => a.Encapsulate(b));
        // Starting with the limits the wrong way round lets the first corner set both of them.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i choose the low or high side on X, Y and Z. For i = 5, binary
            // 101, that is high X, low Y, high Z. All eight corners are projected because any of
            // them may be outermost on screen.
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var p = viewer.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var find = new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        // A box that is not shown cannot cover anything. An overlap goes straight in as a breach,
        // with the find's rectangle in the detail.
        foreach (var box in new[] { "Object UI/Title", "Object UI/Description" })
            if (v.Shows(box) && v.Engine.Find(box)!.GetComponent<RectTransform>()!.ScreenRect.Overlaps(find))
                rules.Expect(false, box, "a find opens under the viewer's texts", $"{artifact!.Name} at {TextForm.Of(find)}");
    }

    private static void Rail(Visitor v, VisitorRules rules)
    {
        rules.Check("paused at the start");
        // The hint names the speed controls as they are drawn.
        string Label(string path) => v.Engine.Find(path)!.GetComponent<TextLabel>()!.Text.Trim();
        // The hint is compared with the labels as drawn, so a renamed control fails here until the
        // hint is changed too.
        var hint = Label("Canvas/Hint/Label");
        foreach (var control in new[] { "Canvas/Controls/Slower/Label", "Canvas/Controls/Faster/Label" })
            rules.Expect(hint.Contains(Label(control), StringComparison.Ordinal), "Canvas/Hint/Label", "the hint names a control by another label than it shows", $"{Label(control)} not in \"{hint}\"");
        v.Tap("Canvas/Controls/Play", 0.5f);
        // The ride, looked at every few seconds with whatever card is up; the cart's card is opened when the
        // cart comes into view, and must not ride on with the visitor once the cart is far behind.
        bool cartOpened = false;
        // The cart may be absent; each check on it below then passes without a breach.
        var cart = v.Engine.FindAll<RoamTracker>().FirstOrDefault(r => r.Name == "Cart");
        var camera = v.Engine.Render.MainCamera!.Transform;
        // The transform above follows the moving camera, while this is a copy of where it stood at
        // the last look.
        var last = camera.Position;
        // 24 looks 4 s apart follow the ride for about a minute and a half.
        for (int look = 1; look <= 24; look++)
        {
            v.Wait(4f);
            rules.Check($"riding {look * 4} s");
            // The card is opened within 25 units and must be gone beyond 60, which leaves room for
            // it to close in between. If it did not show, the flag stays false and the next look
            // within reach tries again.
            if (cart != null && !cartOpened && Vector3.Distance(camera.Position, cart.Transform.Position) < 25f)
            {
                // As a tap on the outlined cart does (the outline is drawn by the window only).
                cart.panel!.ShowHide(true);
                v.Wait(0.8f);
                cartOpened = v.Shows("Canvas/Cart Info/Panel");
                rules.Check("the cart's card open");
            }
            if (cartOpened && cart != null && Vector3.Distance(camera.Position, cart.Transform.Position) > 60f)
                rules.Expect(!v.Shows("Canvas/Cart Info/Panel"), "Canvas/Cart Info", "a closer-look card rides on long after its object", $"{look * 4} s");
            // Riding, the castle stays in the picture: no stretch of empty fields.
            if (Vector3.Distance(last, camera.Position) > 0.5f && (camera.Position with { Y = 0 }).Length() > 20f)
            {
                // Height is dropped from both directions, so just the compass angle counts, with
                // the world's origin standing for the castle. The condition above leaves out a
                // camera that hardly moved and one within 20 units of the origin, where the
                // direction swings quickly.
                var ahead = Vector3.Transform(Vector3.UnitZ, camera.Rotation) with { Y = 0 };
                var toCastle = -camera.Position with { Y = 0 };
                // The clamp is needed because rounding can push the dot product of two unit
                // vectors just past 1, and Acos would then return NaN.
                float angle = MathF.Acos(System.Math.Clamp(Vector3.Dot(Vector3.Normalize(ahead), Vector3.Normalize(toCastle)), -1f, 1f)) * 180f / MathF.PI;
                rules.Expect(angle < 40f, "Rail Camera", "the ride looks away from the castle", $"{look * 4} s: {angle:F0}° off");
            }
            // Held at a point: the visitor rides on.
            if (Vector3.Distance(last, camera.Position) < 0.01f) v.Tap("Canvas/Controls/Resume", 0.5f);
            // Moved on at the end of the look, so that both the moving and the held test above
            // compare with the previous one.
            last = camera.Position;
        }
        rules.Expect(cart == null || cartOpened, "Cart", "the ride never came near the cart");
        v.Tap("Canvas/Controls/Pause", 0.5f);
        rules.Check("paused on the ride");
    }

    private static void Explore(Visitor v, VisitorRules rules)
    {
        rules.Check("aerial view");
        v.TapObject("Keep Marker", 1.5f);
        rules.Check("keep picture");
        v.Press(Key.Escape, 1.2f);
        rules.Expect(!v.Shows("Canvas/Picture Panel/Panel"), "Canvas/Picture Panel", "Escape does not close the keep picture");
        // Close is tapped only if Escape left the picture up, so the marker taps that follow have
        // a clear view either way.
        if (v.Shows("Canvas/Picture Panel/Panel")) v.Tap("Canvas/Picture Panel/Panel/Close", 1.2f);
        rules.Expect(!v.Shows("Canvas/Picture Panel/Panel"), "Canvas/Picture Panel/Panel/Close", "Close does not close the keep picture");
        foreach (var marker in new[] { "Gate Marker", "Well Marker", "Chapel Marker" })
        {
            // A marker that is not on screen from here cannot be tapped and is passed over without
            // a breach.
            if (ScriptTargets.Locate(v.Engine, marker) is null) continue;
            v.TapObject(marker, 1.5f);
            var shown = v.Engine.Find("Panels Canvas/Interface/Carousel Panel/carousel")?.GetComponent<ScrollSnap>();
            // A page is named as the card only when the carousel itself reports that it is open.
            rules.Check($"{marker} carousel", card: shown?.CheckOpen() == true ? ShownSlide(v) : null);
            // One of the two buttons is enough, as a carousel opened at its first or last page has
            // just one way to go.
            rules.Expect(v.Shows("Panels Canvas/Interface/Carousel Panel/Nav/Next Article") || v.Shows("Panels Canvas/Interface/Carousel Panel/Nav/Previous Article"),
                "Panels Canvas/Interface/Carousel Panel/Nav", "a marker-opened carousel has no Previous/Next", marker);
            v.Press(Key.Escape, 1.2f);
        }
        Carousel(v, rules, "Panels Canvas/Interface", "articles");
        // The objects are fetched before the view is switched, so the same ones can be asked about
        // their state while hidden and again afterwards.
        var markers = new[] { "Keep Marker", "Gate Marker", "Well Marker", "Chapel Marker" }.Select(m => v.Engine.Find(m)!).ToList();
        v.Tap("Canvas/View Switch", 2.5f);
        rules.Check("ground view");
        foreach (var marker in markers)
            rules.Expect(!marker.ActiveInHierarchy, marker.Name, "a map marker floats over the ground view");
        v.Tap("Canvas/View Switch", 2.5f);
        // Coming back must restore the markers; hiding them for good would pass the check before
        // this one.
        foreach (var marker in markers)
            rules.Expect(marker.ActiveInHierarchy, marker.Name, "a map marker is gone from the aerial view");
    }

    private static string? ShownSlide(Visitor v)
    {
        var view = v.Engine.Find("Panels Canvas/Interface/Carousel Panel/carousel")!.GetComponent<RectTransform>()!.ScreenRect;
        // Picks the active page whose left edge is nearest the view's, and gives null when no page
        // is active.
        return v.Engine.Find("Panels Canvas/Interface/Carousel Panel/carousel/Content")!.Children
            .Where(c => c.ActiveSelf).MinBy(c => MathF.Abs(c.GetComponent<RectTransform>()!.ScreenRect.X - view.X))?.Path;
    }

    private static void Film(Visitor v, VisitorRules rules)
    {
        // Gives the film time to start before it is judged as playing.
        v.Wait(2f);
        rules.Check("playing");
        v.Tap("Canvas/Controls/Pause", 0.6f);
        rules.Check("paused");
        // The transport drawn in the world shows the pause made on the screen's row.
        var world = v.Engine.Find("Transport")!.Children.ToDictionary(c => c.Name);
        // A paused film must offer Play and hide Pause; both are tested, because showing the two
        // together would also be a disagreement.
        rules.Expect(world["Play"].ActiveSelf && !world["Pause"].ActiveSelf, "Transport", "the two transports disagree on whether the film plays");
    }

    private static void Panoramas(Visitor v, VisitorRules rules)
    {
        rules.Check("plan");
        // One transform is kept for the whole walk, and its rotation is read afresh at each
        // viewpoint.
        var camera = v.Engine.Render.MainCamera!.SceneObject.Transform;
        bool first = true;
        foreach (var point in new[] { "gate", "courtyard", "keep-roof", "chapel", "wallwalk" })
        {
            v.Tap("Canvas/Map/Plan/" + point, 2f);
            rules.Check($"panorama {point}");
            // Read before anything turns the view here. The first viewpoint is left looking down,
            // so the second would open tilted if the pitch were carried over.
            float pitch = Pitch(camera.Rotation);
            rules.Expect(MathF.Abs(pitch) < 5f, "Pano Camera", "a viewpoint opens looking where the last was left", $"{point}: pitch {pitch:F0}°");
            if (first)
            {
                // Look down at the gate in both modes: by the tilt keys, then by dragging.
                v.Hold(1.2f, Key.LeftAlt, Key.DownArrow);
                var label = v.Engine.Find("Canvas/Look Switch/Label")!.GetComponent<TextLabel>()!;
                // The string is kept before the tap, because the label object will hold the new
                // text afterwards.
                string tilt = label.Text;
                v.Tap("Canvas/Look Switch", 0.6f);
                rules.Expect(label.Text != tilt, "Canvas/Look Switch", "the look switch does not show which mode is on", $"\"{tilt}\" both ways");
                rules.Check($"panorama {point} dragging");
                // The two look modes are tried at one viewpoint; the others are opened in the mode
                // the switch was left in.
                first = false;
            }
            // The plan has to be back on screen before its next point can be tapped.
            v.Tap("Canvas/Back/Button", 1.5f);
        }
    }

    private static void Scan(Visitor v, VisitorRules rules)
    {
        rules.Check("opening");
        // Orbiting first: the wheel brings the wall closer; then the tour from its button.
        v.Tap("Canvas/Start Overlay/Orbit", 1.5f);
        rules.Check("orbiting");
        var orbit = v.Engine.Find("Orbit Camera")!.Transform;
        // A copy of the position before the wheel turns, to compare with the live transform
        // afterwards.
        var before = orbit.Position;
        v.Wheel(new Vector2(v.Width / 2f, v.Height / 2f), 3f, 1f);
        rules.Expect(Vector3.Distance(before, orbit.Position) > 0.01f, "Orbit Camera", "the wheel does not bring the wall closer");
        // The longer wait covers the way from the orbit to the first stop.
        v.Tap("Canvas/Tour", 5f);
        for (int stop = 1; stop <= 4; stop++)
        {
            rules.Check($"stop {stop}", card: $"Canvas/Stop{stop} Info/Panel");
            // Four stops need three taps on Next, each with time to travel.
            if (stop < 4) v.Tap("Canvas/Controls/Next", 6f);
        }
    }

    /// <summary>Degrees the view looks above (positive) or below the horizon.</summary>
    private static float Pitch(Quaternion rotation)
    {
        // +Z is the view's forward direction. Its Y part is the sine of the angle to the horizon,
        // so 0.5 gives 30 degrees and -0.5 gives -30. The clamp keeps rounding from pushing Asin
        // out of its range.
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Asin(System.Math.Clamp(forward.Y, -1f, 1f)) * 180f / MathF.PI;
    }
}
