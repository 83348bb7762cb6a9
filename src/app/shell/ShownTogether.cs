using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>
/// Shows and hides other scene objects with its own: controls that belong together but cannot share a
/// parent (they sit on different canvases, or one comes from a template) are switched by switching the
/// object that carries this.
/// </summary>
public sealed class ShownTogether : Behaviour
{
    /// <summary>The objects that are active exactly while this behaviour is.</summary>
    public SceneObject[] others = [];

    protected override void OnEnable() => SetOthers(true);

    protected override void OnDisable() => SetOthers(false);

    private void SetOthers(bool active)
    {
        foreach (var other in others)
            if (other is { Exists: true }) other.SetActive(active);
    }
}
