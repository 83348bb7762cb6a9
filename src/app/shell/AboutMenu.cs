using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>
/// About pages: the children of this object, one shown at a time; the shown page gets the screen reader's
/// focus. When the overlay they are on closes, the focus goes back to the control that opened it.
/// </summary>
[ContentName("aboutMenu")]
public class AboutMenu : Behaviour
{
    private SceneObject? _opener;

    protected override void OnEnable()
    {
        _opener = Engine.Ui.Focused is { } focused && !InOverlay(focused) ? focused : null;
    }

    protected override void OnDisable()
    {
        if (_opener is { Exists: true, ActiveInHierarchy: true } opener && (Engine.Ui.Focused is not { } focused || InOverlay(focused)))
            Engine.ScreenReader.Select(opener);
        _opener = null;
    }

    /// <summary>Whether the element is on the overlay that holds these pages (its tabs, its close).</summary>
    private bool InOverlay(SceneObject o)
    {
        var overlay = SceneObject;
        while (overlay.Parent != null) overlay = overlay.Parent;
        for (var x = o; x != null; x = x.Parent)
            if (x == overlay) return true;
        return false;
    }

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
