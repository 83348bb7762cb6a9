namespace SiteTour.App.Freeview;

/// <summary>
/// The tour's information panels as the view switch asks them: all closed when the visitor goes down
/// to walk. The content carousel's controller provides it.
/// </summary>
public interface IPanelsHide
{
    void HideAll();
}
