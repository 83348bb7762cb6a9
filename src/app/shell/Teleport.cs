using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>A tappable object that takes the visitor to <see cref="scene"/>: through <see cref="transOut"/> when set, else at once.</summary>
public class Teleport : Behaviour
{
    public int scene;
    public SceneTransition? transOut;

    protected override void OnTapped()
    {
        Log("click");
        if (transOut != null) transOut.loadScene(scene);
        else Engine.Scenes.Load(scene);
    }

    /// <summary>For controls: loads at once, with no guards and no fade.</summary>
    public void loadScene(int scene)
    {
        Log("click");
        Engine.Scenes.Load(scene);
    }
}
