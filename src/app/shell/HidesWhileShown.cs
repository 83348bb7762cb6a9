using SiteTour.Platform.UI;

namespace SiteTour.App.Shell;

/// <summary>
/// An overlay that the controls behind it would show through at its edges (a header, a hint) hides them
/// while it is up and gives them back when it goes: the groups fade out and take no input.
/// </summary>
public sealed class HidesWhileShown : Behaviour
{
    /// <summary>Groups nothing else drives, hidden exactly while this object is active.</summary>
    public List<CanvasGroup> hidden = new();

    protected override void OnEnable() => Show(false);

    protected override void OnDisable() => Show(true);

    private void Show(bool shown)
    {
        foreach (var group in hidden)
        {
            if (group == null || !group.Exists) continue;
            group.Alpha = shown ? 1f : 0f;
            group.Interactable = shown;
            group.BlocksRaycasts = shown;
        }
    }
}
