/*
 * Walks scenes of the demo package with Tab, Enter and Escape alone and checks what is shown and
 * where the focus stands after each step. AtScene brings a visitor to the scene, TabTo moves the
 * focus to an element, and the tests then open something and close it again.
 */
using SiteTour.Platform.Input;

namespace SiteTour.Tests.Visitor;

/// <summary>A visitor with the keyboard alone, in German on the widest window: what Enter opens, Escape closes, and the focus comes back.</summary>
public class KeyboardAloneTests
{
    private static Visitor AtScene(string scene)
    {
        var v = new Visitor(2560, 1080, 1);
        // The visitor is not sent to home with Open; Enter dismisses the introduction that would
        // otherwise cover the menu.
        if (scene == "home.scene.json") v.Press(Key.Enter, 0.8f);
        else v.Open(scene);
        return v;
    }

    private static void TabTo(Visitor v, string path)
    {
        // Twenty presses are the limit, so an element that Tab cannot reach fails the assertion
        // below instead of looping for ever.
        for (int i = 0; i < 20 && v.Engine.Ui.Focused?.Path != path; i++) v.Press(Key.Tab, 0.2f);
        Assert.Equal(path, v.Engine.Ui.Focused?.Path);
    }

    [Theory]
    [InlineData("home.scene.json", "Language Bar/Strip/Help", "Onboarding/Card")]
    [InlineData("home.scene.json", "Language Bar/Strip/About", "About Overlay/Card")]
    [InlineData("explore.scene.json", "Panels Canvas/Interface/Articles", "Panels Canvas/Interface/Carousel Panel")]
    public void EscapeClosesWhatEnterOpenedAndTheFocusGoesBackToItsOpener(string scene, string opener, string opened)
    {
        using var v = AtScene(scene);
        Assert.Null(v.Engine.Ui.Focused);
        TabTo(v, opener);
        v.Press(Key.Enter, 1.2f);
        Assert.True(v.Shows(opened), $"Enter on {opener} did not open {opened}");
        // This moves the focus on from where Enter left it, so finding it on the opener at the end
        // shows that it was brought back.
        v.Press(Key.Tab, 0.2f);
        v.Press(Key.Escape, 1.2f);
        Assert.False(v.Shows(opened), $"Escape did not close {opened}");
        Assert.Equal(opener, v.Engine.Ui.Focused?.Path);
    }

    [Fact]
    public void EscapeInAPanoramaClosesItsHintThenGoesBackToThePlan()
    {
        using var v = AtScene("panoramas.scene.json");
        TabTo(v, "Canvas/Map/Plan/gate");
        v.Press(Key.Enter, 1.5f);
        Assert.True(v.Shows("Canvas/Hint") && !v.Shows("Canvas/Map"));
        v.Press(Key.Escape, 0.8f);
        Assert.False(v.Shows("Canvas/Hint"));
        // The first Escape must close the hint and nothing more; the plan returns on the second.
        Assert.False(v.Shows("Canvas/Map"));
        v.Press(Key.Escape, 1.5f);
        Assert.True(v.Shows("Canvas/Map"));
    }

    [Fact]
    public void EscapeClosesTheGuidedToursStopCard()
    {
        using var v = AtScene("stop-tour.tour.json");
        TabTo(v, "Canvas/Start Overlay/Start");
        v.Press(Key.Enter, 7.5f);
        Assert.True(v.Shows("Canvas/Stop1 Info/Panel"));
        TabTo(v, "Canvas/Stop1 Info/Panel/Close");
        v.Press(Key.Escape, 1.2f);
        Assert.False(v.Shows("Canvas/Stop1 Info/Panel"));
        // The tour opened this card on arrival, so there is no opener to go back to and the focus
        // ends on nothing.
        Assert.Null(v.Engine.Ui.Focused);
    }
}
