using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>About pages: the children of this object, one shown at a time; the shown page gets the screen reader's focus.</summary>
[ContentName("aboutMenu")]
public class AboutMenu : Behaviour
{
    protected override void Start()
    {
        var pages = SceneObject.Children;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == 0);
    }

    /// <summary>Shows page <paramref name="page"/> (counted from 0) and hides the others; an index outside the pages hides them all.</summary>
    [ContentName("showPage")]
    public void ShowPage(int page)
    {
        var pages = SceneObject.Children;
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == page);
            if (i == page) Engine.ScreenReader.Select(pages[i]);
        }
    }
}
