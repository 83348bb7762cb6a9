using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>A tappable object that takes the visitor to <see cref="scene"/>: through <see cref="transOut"/> when set, else at once.</summary>
public class Teleport : Behaviour
{
    [BuildIndex] public int scene;
    public SceneTransition? transOut;

    protected override void OnTapped()
    {
        Log("click");
        if (transOut != null) transOut.LoadScene(scene);
        else Engine.Scenes.Load(scene);
    }

    /// <summary>For controls: loads at once, with no guards and no fade.</summary>
    [ContentName("loadScene")]
    public void LoadScene([BuildIndex] int scene)
    {
        Log("click");
        Engine.Scenes.Load(scene);
    }
}
