using SiteTour.Platform.Animation;
using SiteTour.Platform.Content;
using SiteTour.Platform.Core;

namespace SiteTour.App.Shell;

/// <summary>
/// The usual way to another scene: checks that no carousel is open and, away from home, that onboarding
/// is done; then fades out ("fadeOut") and starts the loader ("isPlaying"). The fade-out's end calls
/// <see cref="Xcomplete"/>, which loads the scene asked for last.
/// </summary>
public class SceneTransition : Behaviour
{
    public const int HomeScene = 1;

    internal Animator? anim;
    internal int nextScene;
    public SceneObject? carousel;
    public SceneObject? loader;
    public ISceneReady? stub;

    protected override void Start() => anim = GetComponent<Animator>();

    [ContentName("loadScene")]
    public void LoadScene([BuildIndex] int scene)
    {
        nextScene = scene;
        Log("load scene" + scene);
        if (carousel != null)
        {
            if (carousel.GetComponent<ICarouselOpen>()?.CheckOpen() == true) return;
            if (stub != null && scene != HomeScene && !stub.GetSceneReady())
            {
                Log("exit onboard first");
                return;
            }
        }
        // The next scene's pictures are decoded on worker threads while the fade plays.
        Engine.Scenes.Prepare(scene);
        anim ??= GetComponent<Animator>();
        loader?.GetComponent<Animator>()?.SetBool("isPlaying", true);
        if (anim == null)
        {
            // Without a fade nothing would ever call Xcomplete: the visitor would be left waiting.
            Engine.Log.Error($"SceneTransition on {Name}: no animator to fade out with; loading scene {scene} at once");
            Xcomplete();
            return;
        }
        anim.SetBool("fadeOut", true);
    }

    [ContentName("goHome")]
    public void GoHome() => LoadScene(HomeScene);

    /// <summary>Called by the end of the fade-out animation.</summary>
    public void Xcomplete()
    {
        Log("load complete");
        Engine.Scenes.Load(nextScene);
    }

    [ContentName("startLoader")]
    public void StartLoader() => Log("SET PLAYING");
}
